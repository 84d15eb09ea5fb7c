using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;

namespace Galaksi.Game;

/// <summary>
/// The game's three skies, in the order the settings list them: what fills each one and in which colours, how many
/// stars it holds and how they are coloured. The engine paints a look; changing a row here changes that sky for
/// every player.
/// </summary>
public static class SkyLooks
{
    // Where the sky's stars fall on the usual run from blue-white to red, and how often.
    private static readonly (float Weight, Vector3 Colour)[] StarColours =
    [
        (0.12f, new Vector3(0.50f, 0.64f, 1.00f)),
        (0.22f, new Vector3(0.74f, 0.84f, 1.00f)),
        (0.26f, new Vector3(1.00f, 1.00f, 1.00f)),
        (0.20f, new Vector3(1.00f, 0.88f, 0.66f)),
        (0.13f, new Vector3(1.00f, 0.68f, 0.40f)),
        (0.07f, new Vector3(1.00f, 0.45f, 0.30f)),
    ];

    private static readonly (string Name, SkyLook Look)[] Rows =
    [
        // Blue-black with a dense star field and a faint milky band, warm towards its bulge.
        ("Deep field", new SkyLook(SkyLight.StarBand,
            Base: new Vector3(0.0010f, 0.0016f, 0.0042f),
            ColourA: new Vector3(0.58f, 0.70f, 1.00f),
            ColourB: new Vector3(1.00f, 0.80f, 0.55f),
            Hot: new Vector3(1f, 0.95f, 0.85f),
            FieldStars: 15000, BandStars: 14000, StarColours)),
        // Purple and teal clouds with pink cores.
        ("Nebula", new SkyLook(SkyLight.TwoClouds,
            Base: new Vector3(0.0016f, 0.0010f, 0.0032f),
            ColourA: new Vector3(0.40f, 0.06f, 0.75f),
            ColourB: new Vector3(0.02f, 0.48f, 0.55f),
            Hot: new Vector3(1.0f, 0.55f, 0.95f),
            FieldStars: 13000, BandStars: 3000, StarColours)),
        // A red cloud burning orange where it is thick.
        ("Ember", new SkyLook(SkyLight.FrontedCloud,
            Base: new Vector3(0.0030f, 0.0012f, 0.0010f),
            ColourA: new Vector3(0.75f, 0.05f, 0.02f),
            ColourB: new Vector3(1.00f, 0.27f, 0.02f),
            Hot: new Vector3(1.0f, 0.62f, 0.22f),
            FieldStars: 12000, BandStars: 3000, StarColours)),
    ];

    public static int Count => Rows.Length;

    /// <summary>Names of the skies, in the settings' order.</summary>
    public static readonly string[] Names = Rows.Select(r => r.Name).ToArray();

    /// <summary>
    /// Sky <paramref name="variant"/> modulo <see cref="Count"/>, laid out by the variant itself: the game's own
    /// skies are variants 0 to Count-1, and a variant past them is the same look laid out anew.
    /// </summary>
    public static TextureData Texture(int variant, int width = 2048, int height = 1024)
    {
        int look = ((variant % Count) + Count) % Count;
        return TextureGen.Sky(Rows[look].Look, variant, width, height);
    }
}
