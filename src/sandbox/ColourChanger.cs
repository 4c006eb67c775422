using Tavrin.Platform;

namespace Tavrin;

/// <summary>After a delay, changes its mesh to another colour, then keeps swapping between the two.</summary>
public sealed class ColourChanger : Behaviour
{
    public Color otherColour = new(0.85f, 0.25f, 0.2f);
    public float delay = 1f;
    public float period = 1.5f;

    MeshRenderer? mesh;

    protected override void Awake() => mesh = GetComponent<MeshRenderer>();

    protected override void Start() => InvokeRepeating(nameof(SwapColour), delay, period);

    void SwapColour()
    {
        if (mesh == null) return;
        (mesh.Color, otherColour) = (otherColour, mesh.Color);
    }
}
