using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// One meteor of a run. It hangs 10 units in front of the lens, grows 2 percent per fixed step and spins;
/// a tap blows it into its fractured model (its second child), and growing past the limit ends the run.
/// </summary>
public sealed class asteroid : Component
{
    public float boyut;
    public float boyutSinir;
    public bool buyume;
    public Vector3 rastgeleYon;

    /// <summary>
    /// Set once the meteor is on its way out (hit, or swept away by a run end). Destruction waits for the end of
    /// the frame, and a slow frame runs several fixed steps: without this a swept meteor could still end the run
    /// a second time or score a point for the next run.
    /// </summary>
    private bool _bitti;

    public asteroid()
    {
        boyut = 0.01f;
        boyutSinir = 0.247f;
        buyume = false;
        rastgeleYon = Vector3.Zero;
    }

    protected override void Awake()
    {
        float x = World.Random.Range(-4.5f, 4.5f);
        float y = World.Random.Range(-3f, 3f);
        Node.SetParent(World.MainCamera!.Node, true);
        Node.LocalPosition = new Vector3(x, y, 10f);
        Node.LocalScale = Vector3.Zero;
        rastgeleYon = World.Random.OnUnitSphere();
        buyume = true;
        if (World.Log.Verbose)
        {
            // Scripts that drive the window find the meteor here.
            var sp = World.MainCamera!.WorldToScreenPoint(Node.Position);
            World.Log.Info($"meteor at screen {(int)sp.X},{(int)sp.Y}");
        }
    }

    protected override void FixedUpdate()
    {
        if (_bitti) return;
        if (buyume)
        {
            Node.LocalScale = new Vector3(boyut, boyut, boyut);
            boyut = boyut * 1.02f;
            if (boyut > boyutSinir)
            {
                buyume = false;
                oyunBitir();
            }
        }
        Node.RotateSelf(rastgeleYon * 2f);
    }

    /// <summary>Available to the scene: lets the meteor grow.</summary>
    public void boyutBuyut() => buyume = true;

    private static oyunSistemi? Controller(World w) => w.MainCamera?.Node.GetComponent<oyunSistemi>();

    private void oyunBitir()
    {
        var bulunanlar = new List<Node>();
        Scene.FindWithTag("goktasi", bulunanlar);
        for (int i = 0; i < bulunanlar.Count; i++)
        {
            var n = bulunanlar[i];
            if (n == Node) continue;
            var diger = n.GetComponent<asteroid>();
            if (diger == null) continue;
            diger._bitti = true;
            World.Destroy(n);
        }
        _bitti = true;
        Controller(World)?.goktasiDurdur();
        World.Destroy(Node);
    }

    protected override void OnPointerDown()
    {
        if (_bitti) return;
        _bitti = true;
        if (World.Log.Verbose) World.Log.Info("meteor hit");
        Controller(World)?.goktasiVurulma();
        var kirik = Node.GetChild(1);
        kirik.SetParent(Node.Parent, true);
        kirik.SetActive(true);
        kirik.GetComponent<PatlamaKod>()?.Explode();
        World.Destroy(Node);
    }
}
