/*
 * Draws the whole UI in one pass per frame, on the thread that holds the GL context. Draw
 * refreshes the shared static state (atlas, frame number, screen size and scale), then lets
 * UiLayout and UiSystem walk the canvases and hand the elements back through DrawVisitor to
 * DrawNode. DrawNode sets the clip and the matrix, then passes the element to the image or the
 * text branch, both of which end in textured quads. Plain shapes, panels and glyphs read the one
 * atlas texture, so they can share a batch. The helpers rely on the state set by Draw and so must
 * run inside it.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Stillshot.Platform;

/// <summary>
/// Draws the UI over the 3D frame: world-space canvases first (farthest first), then screen-space canvases by sort
/// order, each in hierarchy order. Each element is drawn in its own local space through the rlgl matrix, so scale and
/// rotation from tweens and animators apply to panels, pictures and text alike.
/// </summary>
internal static class UiDrawer
{
    /// <summary>
    /// Refilled and sorted on each pass; kept between frames so the list need not be allocated
    /// again.
    /// </summary>
    static readonly List<Canvas> worldCanvases = new();
    /// <summary>
    /// Null before the first draw and after ReleaseGpu; Draw sets it again before any helper reads
    /// it.
    /// </summary>
    static UiAtlas atlas = null!;
    /// <summary>
    /// Stamped into a joystick when the walk meets it, so that Draw can tell which joysticks are
    /// still to be drawn.
    /// </summary>
    static long frame;
    static int screenW, screenH;
    static float screenScale;
    static bool scissorOn;
    /// <summary>
    /// The clip last given to raylib, as left, top, right, bottom. It means something only while
    /// scissorOn is true.
    /// </summary>
    static Vector4 scissorBox;
    /// <summary>
    /// Handle of the window the textures were made for; zero until the first draw.
    /// </summary>
    static nint window;

    internal static void Draw(Engine engine)
    {
        UiSystem ui = engine.Ui;
        // With nothing to draw the atlas is not asked for either, so a program without UI does not
        // wait for its font here.
        if (ui.canvases.Count == 0 && ui.joysticks.Count == 0) return;
        unsafe
        {
            // A new window is a new GL context: textures made for the old one are gone.
            nint handle = (nint)Raylib.GetWindowHandle();
            // On the first draw the stored handle is zero and nothing is released. Releasing then
            // would also drop the atlas that a worker may already be preparing, and the work would
            // be done twice.
            if (handle != window)
            {
                if (window != 0) ReleaseGpu();
                window = handle;
            }
        }
        atlas = UiAtlas.Get();
        frame = engine.Time.frameCount;
        UiTextures.PlaceNew(atlas, frame);
        screenW = engine.ScreenWidth;
        screenH = engine.ScreenHeight;
        screenScale = UiLayout.ScreenScale(screenW, screenH);

        // rlgl holds vertices back and draws them later under whatever state is set by then. The
        // 3D frame's leftovers must go out before culling and depth testing are switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // mirrored (negative scale) elements wind the other way
        Rlgl.DisableDepthTest();
        var visitor = new DrawVisitor();
        try
        {
            // World canvases go first because there is no depth test: what is drawn later covers
            // what is drawn earlier.
            DrawWorldCanvases(ui, ref visitor);
            ui.LayoutScreen(ref visitor);
            // The last element walked may have left a narrower clip; a full-screen one switches
            // the scissor off for the joysticks below.
            SetClip(new Vector4(0, 0, screenW, screenH));
            for (int i = 0; i < ui.joysticks.Count; i++)
            {
                Joystick j = ui.joysticks[i];
                // A joystick met by the walk has this frame's stamp and is already on screen with
                // its node's clip and alpha. The others are drawn here, unclipped and at full
                // alpha.
                if (j.drawnFrame != frame) DrawJoystick(j, 1f);
            }
        }
        finally
        {
            // Runs even when drawing throws, so a scissor does not stay on for the next frame. The
            // batch is flushed before culling returns, otherwise mirrored elements still waiting
            // in it would be culled.
            if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Forgets every texture of the UI (the GL context is closing or closed); the next draw makes them again.</summary>
    internal static void ReleaseGpu()
    {
        UiAtlas.Forget();
        UiTextures.Forget();
        atlas = null!;
    }

    /// <summary>
    /// Collects the active world-space canvases in front of the main camera, sorts them by depth
    /// and walks them. Without a main camera it draws none, and the screen-space canvases still
    /// follow.
    /// </summary>
    static void DrawWorldCanvases(UiSystem ui, ref DrawVisitor visitor)
    {
        Camera? cam = Camera.main;
        if (cam == null) return;
        worldCanvases.Clear();
        var all = ui.canvases;
        for (int i = 0; i < all.Count; i++)
        {
            Canvas c = all[i];
            if (c.mode != CanvasMode.WorldSpace || !c.owner.activeInHierarchy) continue;
            Vector3 p = cam.WorldToScreenPoint(c.transform.position);
            c.depth = p.Z;
            if (p.Z <= 0) continue;
            // Farthest first, so nearer bars cover farther ones.
            int k = worldCanvases.Count;
            worldCanvases.Add(c);
            // Insertion sort: nearer canvases move one place back until the new one fits. Depths
            // arriving as 5, 9, 7 become [5], then [9, 5], then [9, 7, 5]. The strict comparison
            // keeps canvases of equal depth in list order.
            while (k > 0 && worldCanvases[k - 1].depth < c.depth) { worldCanvases[k] = worldCanvases[k - 1]; k--; }
            worldCanvases[k] = c;
        }
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            Canvas c = worldCanvases[i];
            if (!UiLayout.WorldRoot(c, cam, screenW, screenH, out UiLayout.Node root, out _)) continue;
            UiLayout.Walk(c, in root, ref visitor);
        }
    }

    /// <summary>
    /// Holds no state; it ties the layout walk to DrawNode, so drawing follows the order in which
    /// the walk visits.
    /// </summary>
    struct DrawVisitor : UiLayout.IVisitor
    {
        public void Visit(GameObject go, in UiLayout.Parts parts, in UiLayout.Node node) => DrawNode(in parts, in node);
    }

    /// <summary>
    /// Draws one element from its laid-out node. The joystick comes before the graphic and outside
    /// the pushed matrix, since its positions are already screen positions. The early returns stand
    /// before PushMatrix, which keeps push and pop paired.
    /// </summary>
    static void DrawNode(in UiLayout.Parts parts, in UiLayout.Node node)
    {
        if (parts.joystick != null)
        {
            // Stamped before DrawJoystick decides whether there is anything to show, so a hidden
            // joystick is not tried again at the end of Draw.
            parts.joystick.drawnFrame = frame;
            SetClip(node.clip);
            DrawJoystick(parts.joystick, node.alpha);
        }
        Graphic? g = parts.graphic;
        if (g == null || !g.enabled || parts.rect == null || node.alpha <= 0.001f) return;
        Color color = g.color;
        color.a *= node.alpha;
        if (color.a <= 0.002f) return;
        if (parts.button is { } b)
        {
            // Disabled wins over pressed, and a node that is not interactable counts as disabled.
            // The factor changes brightness and leaves alpha alone.
            float k = !b.interactable || !node.interactable ? b.disabledBrightness : b.pressedValue ? b.pressedBrightness : 1f;
            color.r *= k; color.g *= k; color.b *= k;
        }
        if (node.size.X <= 0 || node.size.Y <= 0) return;
        SetClip(node.clip);
        PushMatrix(node.m);
        // Drawing space: the element's local space with y turned down, so raylib's rectangles read naturally.
        var rect = new Rectangle(node.min.X, -(node.min.Y + node.size.Y), node.size.X, node.size.Y);
        switch (g)
        {
            case Image img: DrawImage(img, rect, color); break;
            case Text text: DrawText(text, rect, color, node.alpha); break;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// A drawing point (x, y) stands for the local point (x, −y), hence the minus signs on the
    /// second column. A node with min.Y −10 and height 30 gets a rectangle from y −20 to 10, which
    /// this matrix puts back on local 20 to −10. rlgl applies a pushed matrix to vertices as they
    /// are added, so elements with different matrices can still share a batch.
    /// </summary>
    static unsafe void PushMatrix(in Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        float* f = stackalloc float[16];
        // The language does not promise that stackalloc memory starts at zero, and the entries not
        // set below must be zero.
        for (int i = 0; i < 16; i++) f[i] = 0;
        // Column-major; the y axis of the local space is flipped into the drawing space.
        f[0] = m.M11; f[1] = m.M12;
        f[4] = -m.M21; f[5] = -m.M22;
        f[10] = 1;
        f[12] = m.M31; f[13] = m.M32;
        f[15] = 1;
        Rlgl.MultMatrixf(f);
    }

    /// <summary>
    /// Starting or ending a scissor makes raylib flush its batch, so an unchanged clip is left
    /// alone and one that covers the screen means no scissor at all.
    /// </summary>
    static void SetClip(Vector4 clip)
    {
        bool full = clip.X <= 0 && clip.Y <= 0 && clip.Z >= screenW && clip.W >= screenH;
        if (full)
        {
            if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
            return;
        }
        if (scissorOn && scissorBox == clip) return;
        // Rounds outwards so that partly covered pixels are kept: a clip from x 10.4 to 20.2 gives
        // x 10 and width 11. An empty or off-screen clip can give a negative size, which becomes
        // zero below.
        int x = (int)MathF.Floor(MathF.Max(0, clip.X)), y = (int)MathF.Floor(MathF.Max(0, clip.Y));
        int w = (int)MathF.Ceiling(MathF.Min(screenW, clip.Z)) - x, h = (int)MathF.Ceiling(MathF.Min(screenH, clip.W)) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        scissorOn = true;
        scissorBox = clip;
    }

    static RlColor Rl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // ---- images ----

    static void DrawImage(Image img, Rectangle rect, Color color)
    {
        float f = img.fillAmountClamped;
        // The amount counts only when a fill mode is set; an unfilled image is drawn whole
        // whatever its amount.
        if (img.fill != ImageFill.None && f <= 0) return;
        if (img.sprite != null)
        {
            UiSpriteSlot? slot = UiTextures.ForDrawing(atlas, img.sprite);
            if (slot == null) return;
            Rectangle src = slot.source;
            // The size is taken without sign because a render target's source has a negative
            // height, which Fit would treat as no picture and leave the rectangle stretched.
            if (img.preserveAspect) rect = Fit(rect, MathF.Abs(src.Width), MathF.Abs(src.Height));
            DrawPicture(slot.texture, src, rect, img, f, color);
            return;
        }
        if (img.fill == ImageFill.Radial)
        {
            DrawRadial(atlas.texture, atlas.white, rect, f, img.fillClockwise, color);
            return;
        }
        // Narrowing before the shape is chosen gives a part-filled bar its own rounded end: a
        // 200-wide panel at 0.25 is drawn as a 50-wide panel, not cut off straight.
        if (img.fill == ImageFill.Horizontal) rect.Width *= f;
        if (img.cornerRadius > 0)
        {
            if (img.borderWidth > 0) DrawFrame(rect, img.cornerRadius, img.borderWidth, color);
            else DrawPanel(rect, img.cornerRadius, img.shade, color);
        }
        else if (img.borderWidth > 0) DrawBorder(rect, img.borderWidth, color);
        else Raylib.DrawTexturePro(atlas.texture, atlas.white, rect, Vector2.Zero, 0, Rl(color));
    }

    static void DrawPicture(Texture2D tex, Rectangle src, Rectangle dest, Image img, float f, Color color)
    {
        if (img.fill == ImageFill.Radial)
        {
            DrawRadial(tex, src, dest, f, img.fillClockwise, color);
            return;
        }
        if (img.fill == ImageFill.Horizontal)
        {
            // Target and source shrink together, so the picture is uncovered from the left instead
            // of squeezed.
            dest.Width *= f;
            src.Width *= f;
        }
        // A negative source height makes raylib read the rectangle upside down (render targets).
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, Rl(color));
    }

    /// <summary>
    /// The largest rectangle of the picture's proportions inside r, centred. A 64 × 64 picture in
    /// 100 × 50 gets k = 50 / 64, so it becomes 50 × 50 and starts 25 in from the left.
    /// </summary>
    static Rectangle Fit(Rectangle r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        float k = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * k, fh = h * k;
        return new Rectangle(r.X + (r.Width - fw) * 0.5f, r.Y + (r.Height - fh) * 0.5f, fw, fh);
    }

    /// <summary>A rounded panel from the atlas's nine-slice piece; opaque panels get a darker bottom lip.</summary>
    static void DrawPanel(Rectangle rect, float radius, float shade, Color color)
    {
        // Half the shorter side is the limit; beyond it the corners of the nine-slice would
        // overlap.
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (shade > 0 && color.a >= 0.99f && rect.Height > 2 * r * 0.6f)
        {
            // Seven percent of the height, kept within 3 to 14: a height of 100 gives 7, a height
            // of 30 gives 3 and a height of 300 gives 14.
            float lip = Math.Clamp(rect.Height * 0.07f, 3f, 14f);
            var dark = new Color(color.r * (1 - shade), color.g * (1 - shade), color.b * (1 - shade), color.a);
            // The dark panel takes the full height and the shortened one then covers all but its
            // bottom strip. That needs near-full opacity, or the dark colour would show through
            // the whole panel.
            NineSlice(atlas.panel, atlas.corner, rect, r, dark);
            rect.Height -= lip;
            // The shorter panel may allow less radius: 60 × 20 with radius 10 loses a lip of 3,
            // and half of the remaining 17 is 8.5.
            r = MathF.Min(r, MathF.Min(rect.Width, rect.Height) * 0.5f);
        }
        NineSlice(atlas.panel, atlas.corner, rect, r, color);
    }

    /// <summary>
    /// The thickness comes from the atlas piece whose ratio is nearest, not from the exact width.
    /// Width 6 at radius 20 is a ratio of 0.3, which picks the 0.25 piece and draws a frame 5
    /// thick.
    /// </summary>
    static void DrawFrame(Rectangle rect, float radius, float width, Color color)
    {
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        // A zero radius would divide by zero below, so the frame falls back to straight bars.
        if (r <= 0) { DrawBorder(rect, width, color); return; }
        int i = atlas.FrameIndexFor(width / r);
        NineSlice(atlas.frames[i], atlas.corner, rect, r, color);
    }

    /// <summary>
    /// Top and bottom bars run the full width and the side bars fit between them, so a translucent
    /// border is not painted twice at its corners. The width is limited to half the shorter side,
    /// where opposite bars meet.
    /// </summary>
    static void DrawBorder(Rectangle r, float w, Color color)
    {
        RlColor c = Rl(color);
        w = MathF.Min(w, MathF.Min(r.Width, r.Height) * 0.5f);
        Raylib.DrawTexturePro(atlas.texture, atlas.white, new Rectangle(r.X, r.Y, r.Width, w), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(atlas.texture, atlas.white, new Rectangle(r.X, r.Y + r.Height - w, r.Width, w), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(atlas.texture, atlas.white, new Rectangle(r.X, r.Y + w, w, r.Height - 2 * w), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(atlas.texture, atlas.white, new Rectangle(r.X + r.Width - w, r.Y + w, w, r.Height - 2 * w), Vector2.Zero, 0, c);
    }

    /// <summary>Corners at <paramref name="r"/> drawing units from the piece's corners (<paramref name="srcCorner"/> texels);
    /// edges and middle stretched.</summary>
    static void NineSlice(Rectangle src, float srcCorner, Rectangle dst, float r, Color color)
    {
        // Callers keep r at no more than half of either side of dst. A 200 × 40 panel with r 10
        // has columns of 10, 180 and 10; the atlas piece is 100 texels wide with corners of 48, so
        // its 4 middle texels stretch over the 180.
        RlColor c = Rl(color);
        Texture2D tex = atlas.texture;
        float sx0 = src.X, sx1 = src.X + srcCorner, sx2 = src.X + src.Width - srcCorner;
        float sy0 = src.Y, sy1 = src.Y + srcCorner, sy2 = src.Y + src.Height - srcCorner;
        float smw = sx2 - sx1, smh = sy2 - sy1;
        float dx0 = dst.X, dx1 = dst.X + r, dx2 = dst.X + dst.Width - r;
        float dy0 = dst.Y, dy1 = dst.Y + r, dy2 = dst.Y + dst.Height - r;
        float dmw = dx2 - dx1, dmh = dy2 - dy1;
        Span<float> sxs = stackalloc float[] { sx0, sx1, sx2 };
        Span<float> sws = stackalloc float[] { srcCorner, smw, srcCorner };
        Span<float> dxs = stackalloc float[] { dx0, dx1, dx2 };
        Span<float> dws = stackalloc float[] { r, dmw, r };
        Span<float> sys = stackalloc float[] { sy0, sy1, sy2 };
        Span<float> shs = stackalloc float[] { srcCorner, smh, srcCorner };
        Span<float> dys = stackalloc float[] { dy0, dy1, dy2 };
        Span<float> dhs = stackalloc float[] { r, dmh, r };
        for (int row = 0; row < 3; row++)
        {
            // When r is exactly half a side the middle row or column has no size and is left out.
            if (dhs[row] <= 0.001f) continue;
            for (int col = 0; col < 3; col++)
            {
                if (dws[col] <= 0.001f) continue;
                Raylib.DrawTexturePro(tex, new Rectangle(sxs[col], sys[row], sws[col], shs[row]),
                    new Rectangle(dxs[col], dys[row], dws[col], dhs[row]), Vector2.Zero, 0, c);
            }
        }
    }

    /// <summary>The part of the picture swept clockwise (or not) from twelve o'clock by <paramref name="amount"/> of a turn.</summary>
    static void DrawRadial(Texture2D tex, Rectangle src, Rectangle dest, float amount, bool clockwise, Color color)
    {
        // A full turn is one plain quad. Sources with a negative height take the triangles below
        // instead, where Vertex turns them over.
        if (amount >= 0.9999f && src.Height > 0)
        {
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, Rl(color));
            return;
        }
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        if (hw <= 0 || hh <= 0) return;
        Vector2 center = new(dest.X + hw, dest.Y + hh);
        float end = amount * MathF.Tau;
        // Angle from straight up to the top right corner: 45° for a square, larger for a wide
        // rectangle.
        float corner = MathF.Atan2(hw, hh);
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0;
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        // The sweep needs a point at each corner it passes, or a triangle would cut straight
        // across it. In a square, 0.4 of a turn ends at 144°, giving angles 0, 45, 135 and 144 and
        // so three triangles. Start, four corners and end fill the six places at most.
        for (int i = 0; i < 4; i++) if (corners[i] < end) angles[n++] = corners[i];
        angles[n++] = end;

        // Triangles as quads with a repeated corner, as raylib's own shapes do: the batch stays in quad mode, and
        // rlBegin in another mode would drop the texture.
        Rlgl.CheckRenderBatchLimit(4 * (n - 1));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        for (int i = 0; i + 1 < n; i++)
        {
            // An anticlockwise sweep winds its triangles the other way; they show because Draw has
            // switched culling off.
            Vector2 a = Edge(center, hw, hh, angles[i], clockwise), b = Edge(center, hw, hh, angles[i + 1], clockwise);
            Vertex(tex, src, dest, center);
            Vertex(tex, src, dest, a);
            Vertex(tex, src, dest, b);
            Vertex(tex, src, dest, b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Follows a ray from the centre to the rectangle's outline: the nearer of the side and the top
    /// or bottom edge is where it leaves. With hw 50 and hh 20, a quarter turn clockwise reaches
    /// the side at 50. A direction almost parallel to an edge gets a huge distance instead of a
    /// division by zero.
    /// </summary>
    static Vector2 Edge(Vector2 c, float hw, float hh, float angle, bool clockwise)
    {
        // Up is −y in drawing space; clockwise on screen turns up towards +x.
        Vector2 dir = new(MathF.Sin(angle) * (clockwise ? 1 : -1), -MathF.Cos(angle));
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        return c + dir * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Gives a point the texture coordinate of the same relative place in src, so a partial sweep
    /// uncovers the picture without distorting it. With src.Y 0, height −256 and a texture 256
    /// tall, the top edge reads v = 1 and the bottom edge v = 0.
    /// </summary>
    static void Vertex(Texture2D tex, Rectangle src, Rectangle dest, Vector2 p)
    {
        float u = (src.X + (p.X - dest.X) / dest.Width * src.Width) / tex.Width;
        float fy = (p.Y - dest.Y) / dest.Height;
        // A negative height runs upwards from the bottom edge (render targets).
        float v = src.Height >= 0 ? (src.Y + fy * src.Height) / tex.Height : (src.Y - src.Height * (1 - fy)) / tex.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text ----

    sealed class TextLayout
    {
        /// <summary>
        /// The string and font the layout was built from; DrawText compares them to decide whether
        /// to build again.
        /// </summary>
        public string? source;
        public FontAtlas? font;
        /// <summary>
        /// Glyphs in use. The glyph, x and line arrays run in parallel and are valid up to this
        /// count; they grow but are kept between builds.
        /// </summary>
        public int count;
        public int[] glyph = new int[16];
        public float[] x = new float[16];
        public int[] line = new int[16];
        /// <summary>
        /// Pen position at the end of each line, valid up to lines. Like x it is in the font's own
        /// pixels, so a new font size needs no new layout.
        /// </summary>
        public float[] lineWidth = new float[2];
        public int lines;

        public void Build(FontAtlas font, string s)
        {
            source = s;
            this.font = font;
            count = 0;
            lines = 1;
            lineWidth[0] = 0;
            float pen = 0;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                // A surrogate pair is one character, so the index also steps over its second half.
                // An unpaired half is looked up as it is.
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
                // Dropped so that a carriage return and line feed count as one break.
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    lineWidth[lines - 1] = pen;
                    if (lines == lineWidth.Length) Array.Resize(ref lineWidth, lines * 2);
                    lineWidth[lines++] = 0;
                    pen = 0;
                    continue;
                }
                int gi = font.Lookup(cp);
                if (cp != ' ' && cp != 0xA0)
                {
                    if (count == glyph.Length)
                    {
                        Array.Resize(ref glyph, count * 2);
                        Array.Resize(ref x, count * 2);
                        Array.Resize(ref line, count * 2);
                    }
                    glyph[count] = gi;
                    x[count] = pen;
                    line[count] = lines - 1;
                    count++;
                }
                pen += font.glyphs[gi].advance;
            }
            // The last line has no break after it to record its width.
            lineWidth[lines - 1] = pen;
        }

        public float MaxWidth()
        {
            float m = 0;
            for (int i = 0; i < lines; i++) m = MathF.Max(m, lineWidth[i]);
            return m;
        }
    }

    /// <summary>
    /// Lays the text out if needed, settles scale and position, then draws shadow, outline and fill
    /// in that order, each over the one before. Shadow and outline take the node's alpha but not
    /// the button's dimming, which is already in color.
    /// </summary>
    static void DrawText(Text text, Rectangle rect, Color color, float alpha)
    {
        string s = text.text;
        if (s.Length == 0 || text.fontSize <= 0) return;
        FontAtlas font = atlas.font;
        if (text.layoutCache is not TextLayout layout)
        {
            layout = new TextLayout();
            text.layoutCache = layout;
        }
        // Strings do not change, so the same reference means the same text and no characters are
        // compared; an equal string in a new object is merely laid out again. The font is checked
        // because a new atlas brings a new font, to which the stored glyph indices need not apply.
        if (!ReferenceEquals(layout.source, s) || layout.font != font) layout.Build(font, s);
        if (layout.count == 0) return;

        float k = text.fontSize / font.baseSize;
        float lineH = font.lineHeight * text.lineSpacing;
        // This shrinks and does not enlarge. With k 1, a layout of 200 × 80 in a box of 100 × 30
        // first gets 0.5 from its width; 40 is still too high, so k becomes 30 / 80 = 0.375. The
        // second step can only lower k, so the width still fits.
        if (text.autoSize)
        {
            float w = layout.MaxWidth();
            if (w * k > rect.Width && w > 0) k = rect.Width / w;
            float hTotal = layout.lines * lineH;
            if (hTotal * k > rect.Height && hTotal > 0) k = rect.Height / hTotal;
        }
        // Top of the first line. Centred example: capTop 10, baseline 40, one line, k 1 and a
        // height of 100 give 50 − 25 = 25, so capitals run from 35 to 65.
        float y0 = text.verticalAlignment switch
        {
            TextVerticalAlign.Top => rect.Y,
            TextVerticalAlign.Bottom => rect.Y + rect.Height - layout.lines * lineH * k,
            // Centre the ink of capitals, not the em box: labels sit visually in the middle of their buttons.
            _ => rect.Y + rect.Height * 0.5f - (font.capTop + (layout.lines - 1) * lineH + font.baseline) * 0.5f * k,
        };
        float align = text.alignment switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };

        if (text.shadow)
        {
            Color sc = text.shadowColor;
            sc.a *= alpha;
            // The offset's y points up, as in the element's local space, and is turned here
            // because drawing space points down.
            Vector2 off = new(text.shadowOffset.X, -text.shadowOffset.Y);
            GlyphPass(layout, font, rect, k, lineH, y0, align, off, font.hasOutline ? font.outlineOffset : Vector2.Zero, sc);
        }
        if (text.outline)
        {
            Color oc = text.outlineColor;
            oc.a *= alpha;
            if (font.hasOutline) GlyphPass(layout, font, rect, k, lineH, y0, align, Vector2.Zero, font.outlineOffset, oc);
            else
            {
                // No outline copy in the built-in font: stamp the fill around.
                float d = MathF.Max(1f, 0.08f * font.baseSize * k);
                // Eight copies, 45° apart. While the text is not shrunk, baseSize × k is the font
                // size, so size 30 puts them 2.4 away.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    GlyphPass(layout, font, rect, k, lineH, y0, align, new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), Vector2.Zero, oc);
                }
            }
        }
        GlyphPass(layout, font, rect, k, lineH, y0, align, Vector2.Zero, Vector2.Zero, color);
    }

    /// <summary>
    /// Draws the whole layout once in one colour. offset moves the glyphs on the element, while
    /// source moves the place they are read from in the texture, which is how the outline copy is
    /// chosen.
    /// </summary>
    static void GlyphPass(TextLayout layout, FontAtlas font, Rectangle rect, float k, float lineH, float y0, float align, Vector2 offset, Vector2 source, Color color)
    {
        RlColor c = Rl(color);
        Texture2D tex = font.texture;
        for (int i = 0; i < layout.count; i++)
        {
            ref FontAtlas.Glyph g = ref font.glyphs[layout.glyph[i]];
            int ln = layout.line[i];
            // align is the share of the spare width left of the line: a line of 60 in a box of 100
            // starts at 0, 20 or 40. For a line wider than the box the spare width is negative,
            // and a centred one sticks out equally on both sides.
            float lineX = rect.X + (rect.Width - layout.lineWidth[ln] * k) * align;
            var dest = new Rectangle(lineX + (layout.x[i] + g.ox) * k + offset.X, y0 + ln * lineH * k + g.oy * k + offset.Y, g.sw * k, g.sh * k);
            var src = new Rectangle(g.sx + source.X, g.sy + source.Y, g.sw, g.sh);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, c);
        }
    }

    // ---- joystick ----

    static void DrawJoystick(Joystick j, float alpha)
    {
        // Shown only while a drag is under way.
        if (!j.visible || !j.dragging || alpha <= 0) return;
        float r = j.radius * screenScale;
        Vector2 c = j.centerScreen;
        // The order matters, since each disc covers the last: base, rim, edge, knob shadow, knob.
        Disc(atlas.disc, c, r, j.ringColor, alpha);
        // A faint dark rim keeps the ring readable over a bright floor.
        Disc(atlas.ring, c, r * 1.025f, new Color(0, 0, 0, 0.12f), alpha);
        Disc(atlas.ring, c, r, j.ringEdgeColor, alpha);
        float knob = r * 0.42f;
        // Screen y points down here, so adding to it drops the shadow below the knob.
        Disc(atlas.disc, j.knobScreen + new Vector2(0, knob * 0.12f), knob * 1.04f, new Color(0, 0, 0, 0.22f), alpha);
        Disc(atlas.disc, j.knobScreen, knob, j.knobColor, alpha);
    }

    static void Disc(Rectangle src, Vector2 center, float radius, Color color, float alpha)
    {
        color.a *= alpha;
        // The piece has a one-texel margin around the circle.
        float scale = radius / (src.Width * 0.5f - 1);
        // The margin is scaled along, so the circle itself gets the wanted radius. The piece is
        // 194 texels wide with a circle of radius 96; for radius 48 the scale is 0.5 and half is
        // 48.5.
        float half = src.Width * 0.5f * scale;
        Raylib.DrawTexturePro(atlas.texture, src, new Rectangle(center.X - half, center.Y - half, half * 2, half * 2), Vector2.Zero, 0, Rl(color));
    }
}
