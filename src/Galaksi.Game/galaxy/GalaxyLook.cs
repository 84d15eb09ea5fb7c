using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;

namespace Galaksi.Game;

/// <summary>
/// The game's galaxy: a warm-cored spiral of two to four blue arms, the one seed every player's galaxy is built
/// from, and its size. Stars are placed on this disc, so changing anything here moves the stars of every saved
/// galaxy.
/// </summary>
public static class GalaxyLook
{
    public const int Seed = 11;
    public const float Radius = 2200f;

    public static readonly SpiralGalaxyLook Look = new()
    {
        // More arms are wound tighter along fewer steps each, and leave a little more room between them.
        Arms = [new(2, 64, 0.64f), new(3, 56, 0.62f), new(4, 48, 0.6f)],
        PitchDegrees = (13f, 19f),
        BulgeRadius = (0.18f, 0.22f),
        BulgeHeight = (0.3f, 0.38f),
        ArmRoot = 0.5f,
        ArmReach = 0.93f,
        ArmTurn = 0.12f,
        ArmWidth = (0.92f, 1.08f),
        Warp = (0.025f, 0.05f),
        Centre = new Vector3(1.00f, 0.95f, 0.85f),
        Core = new Vector3(1.00f, 0.80f, 0.52f),
        ArmCrest = new Vector3(0.72f, 0.82f, 1.00f),
        Arm = new Vector3(0.36f, 0.55f, 1.00f),
        ArmEdge = new Vector3(0.30f, 0.27f, 0.95f),
        Knots = new Vector3(1.00f, 0.42f, 0.68f),
    };

    /// <summary>The galaxy disc every game is played on; another seed or size gives a sibling of the same look.</summary>
    public static MeshData Disc(int seed = Seed, float radius = Radius) => MeshGen.SpiralGalaxy(Look, seed, radius);
}
