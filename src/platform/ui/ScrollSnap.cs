using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// A horizontal pager. The active children of <see cref="content"/> are its pages, laid side by side
/// <see cref="pageWidth"/> apart; moves slide the content with an out-quad ease in real time (a lowered time scale
/// does not slow a menu). A drag across the pager's rectangle pages too, snapping to the nearest page or to the
/// next one after a flick. The children of <see cref="pagination"/> are its dots; the current page's dot is highlighted.
/// </summary>
public sealed class ScrollSnap : Component
{
    public RectTransform content = null!;
    public RectTransform? pagination;
    public float pageWidth = 1080f;
    /// <summary>Seconds of real time for one slide.</summary>
    public float slideDuration = 0.25f;
    public Color dotColor = new(1f, 1f, 1f, 0.35f);
    public Color dotActiveColor = Color.White;
    /// <summary>Lays the dots out in a centred row this far apart (unless the pagination object has a grid layout).</summary>
    public bool arrangeDots = true;
    public float dotSpacing = 56f;
    /// <summary>A drag farther than this share of a page, or a flick, turns the page.</summary>
    public float turnThreshold = 0.18f;

    // Position in pages: 0 shows the first page, 1.5 is halfway between the second and the third.
    [NotCloned] float position;
    [NotCloned] int target;
    [NotCloned] float slideFrom;
    [NotCloned] float slideTime = -1;
    [NotCloned] bool draggingValue;
    [NotCloned] float dragStartPosition;

    /// <summary>The page nearest to what shows now.</summary>
    public int CurrentPage => PageCount == 0 ? 0 : Math.Clamp((int)MathF.Round(position), 0, PageCount - 1);

    /// <summary>The page the pager shows or is sliding to.</summary>
    public int TargetPage => PageCount == 0 ? 0 : Math.Clamp(target, 0, PageCount - 1);

    public int PageCount
    {
        get
        {
            if (content == null) return 0;
            int n = 0;
            var children = content.transform.children;
            for (int i = 0; i < children.Count; i++) if (children[i].owner.activeSelf) n++;
            return n;
        }
    }

    /// <summary>Where the content stands, in pages (fractional while sliding).</summary>
    public float Position => position;

    public bool IsSliding => slideTime >= 0;
    public bool IsDragging => draggingValue;

    public void NextScreen() => GoToScreen(TargetPage + 1);

    public void PreviousScreen() => GoToScreen(TargetPage - 1);

    /// <summary>Slides to page <paramref name="page"/> (clamped to the pages there are).</summary>
    public void GoToScreen(int page)
    {
        int count = PageCount;
        if (count == 0) return;
        target = Math.Clamp(page, 0, count - 1);
        if (!owner.activeInHierarchy || slideDuration <= 0)
        {
            // Nothing shows the slide; land at once so the pager opens on the right page.
            JumpToScreen(target);
            return;
        }
        slideFrom = position;
        slideTime = 0;
    }

    /// <summary>Shows page <paramref name="page"/> at once, without sliding.</summary>
    public void JumpToScreen(int page)
    {
        int count = PageCount;
        target = count == 0 ? 0 : Math.Clamp(page, 0, count - 1);
        position = target;
        slideTime = -1;
        Apply();
    }

    // ---- driven by the UI system ----

    internal void Tick(float realDelta)
    {
        if (slideTime >= 0 && !draggingValue)
        {
            slideTime += realDelta;
            float t = slideDuration <= 0 ? 1 : Math.Clamp(slideTime / slideDuration, 0, 1);
            float eased = 1 - (1 - t) * (1 - t);
            position = slideFrom + (target - slideFrom) * eased;
            if (t >= 1) { position = target; slideTime = -1; }
        }
        Apply();
    }

    internal void BeginDrag()
    {
        draggingValue = true;
        slideTime = -1;
        dragStartPosition = position;
    }

    /// <summary>Drag by <paramref name="deltaUnits"/> reference pixels (positive = finger moved right).</summary>
    internal void DragBy(float deltaUnits)
    {
        if (!draggingValue || pageWidth <= 0) return;
        int count = PageCount;
        position -= deltaUnits / pageWidth;
        // A little give past the first and last page.
        position = Math.Clamp(position, -0.25f, MathF.Max(0, count - 1) + 0.25f);
        Apply();
    }

    /// <summary>Ends a drag; <paramref name="velocityUnits"/> is the finger's speed in reference pixels per second.</summary>
    internal void EndDrag(float velocityUnits)
    {
        if (!draggingValue) return;
        draggingValue = false;
        int start = (int)MathF.Round(dragStartPosition);
        float moved = position - dragStartPosition;
        int page = (int)MathF.Round(position);
        if (page == start)
        {
            bool flick = MathF.Abs(velocityUnits) > 0.8f * pageWidth;
            if (moved > turnThreshold || (flick && velocityUnits < 0 && moved > 0)) page = start + 1;
            else if (moved < -turnThreshold || (flick && velocityUnits > 0 && moved < 0)) page = start - 1;
        }
        GoToScreen(page);
    }

    internal void CancelDrag()
    {
        if (!draggingValue) return;
        draggingValue = false;
        GoToScreen((int)MathF.Round(position));
    }

    /// <summary>Places the pages, the content and the dots for the current position.</summary>
    internal void Apply()
    {
        if (content == null) return;
        var pages = content.transform.children;
        int index = 0;
        for (int i = 0; i < pages.Count; i++)
        {
            GameObject page = pages[i].owner;
            if (!page.activeSelf) continue;
            RectTransform? rt = page.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2(index * pageWidth, rt.anchoredPosition.Y);
            index++;
        }
        content.anchoredPosition = new Vector2(-position * pageWidth, content.anchoredPosition.Y);

        if (pagination == null) return;
        var dots = pagination.transform.children;
        int dotCount = 0;
        for (int i = 0; i < dots.Count; i++) if (dots[i].owner.activeSelf) dotCount++;
        bool arrange = arrangeDots && pagination.GetComponent<GridLayout>() == null;
        int current = CurrentPage, d = 0;
        for (int i = 0; i < dots.Count; i++)
        {
            GameObject dot = dots[i].owner;
            if (!dot.activeSelf) continue;
            Image? img = dot.GetComponent<Image>();
            if (img != null) img.color = d == current ? dotActiveColor : dotColor;
            if (arrange)
            {
                RectTransform? rt = dot.GetComponent<RectTransform>();
                if (rt != null) rt.anchoredPosition = new Vector2((d - (dotCount - 1) * 0.5f) * dotSpacing, 0);
            }
            d++;
        }
    }

    internal override void OnActiveChanged(bool active)
    {
        var ui = Engine.CurrentOrNull?.Ui;
        if (active) { ui?.Register(this); Apply(); }
        else
        {
            ui?.Unregister(this);
            // A pager closed mid-slide opens where it was going.
            if (slideTime >= 0 || draggingValue) { draggingValue = false; position = TargetPage; slideTime = -1; Apply(); }
        }
    }

    internal override void DestroyInternal() => Engine.CurrentOrNull?.Ui.Unregister(this);
}
