/*
 * Fits a glass pane's width, end cylinders and label at Start; later changes to Size or Number
 * show only after another UpdateSize call.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>A multiplier glass pane: an arrow passing its "Glass" trigger reads <see cref="Number"/>.</summary>
public sealed class GrassItem : Behaviour
{
    public Transform cyl_L = null!;
    public Transform cyl_R = null!;
    public Transform model = null!;
    public Text textNumber = null!;
    public int Number;
    /// <summary>
    /// AutoMove reads this once, in its own Start, so later changes leave its turning points where
    /// they were.
    /// </summary>
    public int Size;

    protected override void Start() => UpdateSize();

    public void UpdateSize()
    {
        Vector3 s = model.localScale;
        model.localScale = new Vector3(Size, s.Y, s.Z);
        Vector3 r = cyl_R.localPosition;
        // Half the width either side of the local origin: Size 4 gives x = 2 here and -2 for
        // cyl_L.
        cyl_R.localPosition = new Vector3(Size * 0.5f, r.Y, r.Z);
        Vector3 l = cyl_L.localPosition;
        cyl_L.localPosition = new Vector3(-Size * 0.5f, l.Y, l.Z);
        textNumber.text = "x" + Number;
    }
}
