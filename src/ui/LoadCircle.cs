using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A loading circle: the cut-off of its material rises from 0 to 1 and falls back, at <see cref="animSpeed"/> per
/// second of game time, and the circle is mirrored at each turn, so it empties one way and fills the other. The
/// material is the object's mesh's own, or else its picture's.
/// </summary>
public sealed class LoadCircle : Behaviour
{
    /// <summary>Cut-off change per second.</summary>
    public float animSpeed = 1f;

    /// <summary>True while the cut-off falls.</summary>
    public bool inverted;

    /// <summary>The horizontal mirror now, 1 or −1.</summary>
    public float xScale = 1f;

    public float cutOff;

    Material? material;

    protected override void Awake()
    {
        material = GetComponent<MeshRenderer>()?.MaterialInstance ?? GetComponent<ImageWidget>()?.Material;
        if (material == null) Log.Warning($"{this}: no mesh or picture whose cut-off to turn");
    }

    protected override void Update()
    {
        material?.SetFloat(Material.CutoffProperty, MathUtil.Clamp01(cutOff));
        if (inverted)
        {
            cutOff -= Time.DeltaTime * animSpeed;
            if (cutOff <= 0f)
            {
                Mirror();
                inverted = false;
            }
        }
        else
        {
            cutOff += Time.DeltaTime * animSpeed;
            if (cutOff >= 1f)
            {
                Mirror();
                inverted = true;
            }
        }
    }

    void Mirror()
    {
        xScale = -xScale;
        Transform.LocalScale = new Vector3(xScale, 1f, 1f);
    }
}
