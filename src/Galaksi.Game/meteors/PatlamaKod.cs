using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// Turns a fractured model (a node whose children are the pieces) into flying debris: a one-shot effect,
/// a random push away from the centre for every piece with a rigid body, smoke on a few pieces, and every
/// piece gone after a delay. The model's own node stays.
/// </summary>
public sealed class PatlamaKod : Component
{
    public Node? explosion;
    public Vector3 explosionOffset;
    public Node? smoke;
    public int maximumSmokes;
    public float yokolmaGecikmesi;
    public float minGuc;
    public float maxGuc;
    public float Cap;

    public void Explode()
    {
        var merkez = Node.Position;
        if (explosion != null)
        {
            var efekt = Scene.Instantiate(explosion, merkez + explosionOffset, Quaternion.Identity);
            World.Destroy(efekt, 5f);
        }
        int dumanSayisi = 0;
        var parcalar = Node.Children;
        for (int i = 0; i < parcalar.Count; i++)
        {
            var parca = parcalar[i];
            var govde = parca.GetComponent<RigidBody>();
            if (govde != null)
            {
                float guc = World.Random.Range(minGuc, maxGuc);
                govde.AddExplosionForce(guc, merkez, Cap);
            }
            if (smoke != null && dumanSayisi < maximumSmokes)
            {
                if (World.Random.Range(1, 4) == 1)
                {
                    var duman = Scene.Instantiate(smoke, parca);
                    World.Destroy(duman, 5f);
                    dumanSayisi++;
                }
            }
            World.Destroy(parca, yokolmaGecikmesi);
        }
    }
}

/// <summary>Swaps an intact object for an exploding fractured copy at every press of the primary pointer button.</summary>
public sealed class PatlamaTetikleyici : Component
{
    public Node? originalObject;
    public Node? fracturedObject;

    protected override void Update()
    {
        if (World.Input.PrimaryDown) SpawnFracturedObject();
    }

    public void SpawnFracturedObject()
    {
        if (originalObject != null) World.Destroy(originalObject);
        if (fracturedObject == null) return;
        var kopya = Scene.Instantiate(fracturedObject, fracturedObject.Position, fracturedObject.Rotation);
        kopya.GetComponent<PatlamaKod>()?.Explode();
    }
}
