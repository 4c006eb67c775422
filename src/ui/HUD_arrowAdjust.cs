using Tavrin.Platform;

namespace Tavrin;

/// <summary>Makes a piece of the aiming arrow pulse: its material's alpha swings between about 0.2 and 0.8.</summary>
public sealed class HUD_arrowAdjust : Behaviour
{
    public float alpha;
    public float fadeSpeed = 4f;
    public bool vanish = true;

    Material? material;

    protected override void Awake()
    {
        material = GetComponent<MeshRenderer>()?.MaterialInstance;
        if (material == null) Log.Warning($"{this}: no mesh to pulse");
    }

    protected override void Update()
    {
        if (material == null) return;
        material.Color = FadeHelpers.Fade(fadeSpeed, material.Color, ref vanish, ref alpha);
    }
}
