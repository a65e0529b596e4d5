namespace Stillshot.Platform;

/// <summary>
/// A tappable rectangle (its object's <see cref="RectTransform"/>). A tap clicks when the pointer goes down and comes
/// up inside the same button, and the button is the top-most thing under the pointer when the press begins.
/// While held it looks pressed: slightly smaller and darker.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>Scale of the pressed look (about the pivot).</summary>
    public float pressedScale = 0.94f;
    /// <summary>Brightness of the button's own graphic while pressed.</summary>
    public float pressedBrightness = 0.82f;
    /// <summary>Brightness of the button's own graphic while not interactable.</summary>
    public float disabledBrightness = 0.62f;

    // Cloning copies the list and points listeners on components of the cloned tree at their copies.
    List<Action> listeners = new();

    [NotCloned] internal bool pressedValue;
    [NotCloned] Action[] invokeBuffer = Array.Empty<Action>();

    /// <summary>The pointer went down on this button and is still held over it.</summary>
    public bool pressed => pressedValue;

    public int listenerCount => listeners.Count;

    public void AddListener(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        listeners.Add(a);
    }

    public void RemoveListener(Action a) => listeners.Remove(a);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>What a tap does: calls every listener in the order they were added (if interactable).
    /// A listener that throws is logged and the others still run.</summary>
    public void Click()
    {
        if (!interactable) return;
        int n = listeners.Count;
        if (n == 0) return;
        // A listener may add or remove listeners; this click calls the ones there were when it began.
        if (invokeBuffer.Length < n) invokeBuffer = new Action[Math.Max(n, 4)];
        listeners.CopyTo(invokeBuffer);
        for (int i = 0; i < n; i++)
        {
            Action a = invokeBuffer[i];
            invokeBuffer[i] = null!;
            try { a(); }
            catch (Exception e)
            {
                Engine? engine = Engine.CurrentOrNull;
                if (engine != null) engine.ReportException(this, e);
                else throw;
            }
        }
    }

    internal override void OnActiveChanged(bool active)
    {
        if (!active) pressedValue = false;
    }
}
