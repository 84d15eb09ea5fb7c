/*
 * Meteor entry points that do nothing, and a template node with no collider, model or pieces.
 */
using Galaksi.Engine;

namespace Galaksi.Game;

// Placeholder until the meteor run lands.
public sealed partial class oyunSistemi
{
    private void goktasiGonder() { }
    public void reklamMenuYeniden() { }
}

public static partial class SahneEkleri
{
    public static Node GoktasiSablonu(World w, Scene s, Varliklar v)
    {
        var n = s.CreateNode("goktasi");
        // A run's end finds the other meteors by this tag.
        n.Tag = "goktasi";
        return n;
    }
}
