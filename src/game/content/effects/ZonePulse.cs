using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Makes a floor marker breathe: its disc swells and shrinks a little, on game time.</summary>
public class ZonePulse : Behaviour
{
    public Transform? target;
    public Vector3 baseScale = Vector3.One;
    public float amount = 0.1f;
    public float rate = 5f;

    [NotCloned] float phase;

    protected override void OnEnable() => phase = 0f;

    protected override void Update()
    {
        if (target == null) return;
        phase += Time.deltaTime * rate;
        float k = 1f + amount * MathF.Sin(phase);
        target.localScale = new Vector3(baseScale.X * k, baseScale.Y, baseScale.Z * k);
    }
}
