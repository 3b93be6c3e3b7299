using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Wavekeeper.Desktop.Rendering;
using Wavekeeper.Desktop.Text;
using Wavekeeper.Platform;
using PColor = Wavekeeper.Platform.Color;
using RColor = Raylib_cs.Color;
using PImage = Wavekeeper.Platform.Image;

namespace Wavekeeper.Desktop;

/// <summary>
/// Draws the scene into the letter-boxed view: the canvases below the world (sorting order &lt; 0), the world's
/// sprites, then the other canvases. Canvas units map to pixels through the view; a pressed button's subtree is
/// drawn a little smaller and darker; canvas groups multiply the alpha of their subtree; scroll lists and masks
/// clip with the scissor. A frame is recorded into a <see cref="DrawList"/> first and then submitted, so that
/// layers an opaque full-view picture covers are never drawn.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float PressedScale = 0.96f;
    private static readonly PColor PressedTint = new(0.78f, 0.78f, 0.78f, 1f);

    private readonly DrawList list;
    private readonly DrawList lastSubmitted;
    private readonly TextureCache textures;
    private readonly GlyphCache regular;
    private readonly GlyphCache bold;
    private readonly List<Canvas> canvases = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<Slider> sliders = new();
    private readonly List<InputField> fields = new();
    private readonly Dictionary<PImage, Slider> fillOf = new();
    private readonly Dictionary<Label, InputField> fieldOf = new();
    private readonly ConditionalWeakTable<Label, LabelLayout> layouts = new();
    private readonly List<(Canvas Canvas, int Index)> orderedCanvases = new();
    private readonly Stack<PixelRect> clips = new();
    private PixelRect view;
    private float unitPx; // pixels per canvas unit
    private Scene scene = null!;
    private int recordedWidth, recordedHeight;

    /// <param name="list">The list the glyph caches fill rectangles through (their white blocks); a new one when null.</param>
    public SceneRenderer(GlyphCache regular, GlyphCache bold, DrawList? list = null)
    {
        this.regular = regular;
        this.bold = bold;
        this.list = list ?? new DrawList();
        lastSubmitted = new DrawList(this.list);
        textures = new TextureCache(this.list);
        // GL may give an unloaded picture's name to the next one: a kept backdrop of that name is stale then.
        textures.Unloaded += () => Backdrop?.Invalidate();
    }

    public PixelRect View => view;
    public TextureCache Textures => textures;
    /// <summary>The last frame as recorded (its figures: quads, draw calls, covered quads skipped).</summary>
    public DrawList Frame => list;

    /// <summary>
    /// Uploads every picture the scene holds (active or not) and rasterises the glyphs of all its texts, outlined
    /// ones with their outlines, so that the first frames that show them do not stall on it (a new glyph costs the
    /// rasterising and a rebuild of its page's mipmaps).
    /// </summary>
    /// <param name="texts">Texts the game composes later (names shown when a card is cast, say): their glyphs too.</param>
    public void Warm(Scene scene, IEnumerable<Sprite> more, IEnumerable<string>? texts = null)
    {
        this.scene = scene;
        foreach (var s in scene.FindAll<SpriteRenderer>(includeInactive: true)) if (s.sprite != null) textures.Get(s.sprite.texture);
        foreach (var i in scene.FindAll<PImage>(includeInactive: true)) if (i.sprite != null) textures.Get(i.sprite.texture);
        foreach (var sp in scene.InlineSprites.Values) textures.Get(sp.texture);
        foreach (var sp in more) textures.Get(sp.texture);
        var plain = new System.Text.StringBuilder();
        var outlined = new System.Text.StringBuilder();
        for (int c = 0x20; c < 0x7F; c++) outlined.Append((char)c); // numbers of all kinds are outlined
        foreach (var l in scene.FindAll<Label>(includeInactive: true))
            (l.outlineColor.a > 0 ? outlined : plain).Append(RichText.StripTags(l.text));
        foreach (var t in texts ?? []) plain.Append(t);
        foreach (var fonts in new[] { regular, bold })
        {
            fonts.Ensure(plain.ToString());
            fonts.EnsureOutlines(outlined.ToString());
            fonts.Commit();
        }
    }

    /// <summary>The view rectangle in window pixels for a window size: the camera's rect, or the same rule when the camera has none yet.</summary>
    public static PixelRect ViewFor(Scene scene, int width, int height)
    {
        var rule = Letterbox.Rule(width, height);
        var rect = scene.MainCamera?.rect ?? rule;
        // Before the camera guard has run (or after a resize it has not seen yet) apply the rule here.
        if (rect == ViewportRect.Full && rule != ViewportRect.Full) rect = rule;
        return Letterbox.ToPixels(rect, width, height);
    }

    /// <summary>Records and draws a frame.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        Record(scene, width, height);
        Submit();
    }

    /// <summary>Whether the frame just recorded is the one drawn last, quad for quad.</summary>
    public bool FrameUnchanged => list.SameAs(lastSubmitted);

    /// <summary>
    /// Where the frame's covering backdrop is kept drawn and copied from, or null to draw it each frame. The
    /// copy is made in drawing pixels, so it is used only while they are the window's (no high-DPI scaling).
    /// </summary>
    public BackdropCache? Backdrop { get; set; }

    /// <summary>Draws the recorded frame (between BeginDrawing and EndDrawing).</summary>
    public void Submit()
    {
        list.ClearUnlessCovered(recordedWidth, recordedHeight);
        bool samePixels = Raylib.GetRenderWidth() == recordedWidth && Raylib.GetRenderHeight() == recordedHeight;
        list.Submit(samePixels ? Backdrop : null, recordedWidth, recordedHeight);
        lastSubmitted.CopyFrom(list);
    }

    /// <summary>
    /// Records the scene's frame into <see cref="Frame"/> without drawing it: uploads what is new (pictures,
    /// glyphs) but issues no draw.
    /// </summary>
    public void Record(Scene scene, int width, int height)
    {
        this.scene = scene;
        recordedWidth = width;
        recordedHeight = height;
        view = ViewFor(scene, width, height);
        unitPx = view.Height / Canvas.Height;
        list.Clear();
        clips.Clear();
        PushClip(view);
        var bg = scene.MainCamera?.backgroundColor ?? PColor.black;
        list.Rect(new Rectangle(view.X, view.Y, view.Width, view.Height), ToRaylib(bg, 1f));

        // The fill images of bars and the labels of text fields are drawn on behalf of their owners.
        scene.FindAll(sliders);
        fillOf.Clear();
        foreach (var s in sliders) if (s.fillImage != null) fillOf[s.fillImage] = s;
        scene.FindAll(fields);
        fieldOf.Clear();
        foreach (var f in fields) if (f.textComponent != null) fieldOf[f.textComponent] = f;

        scene.FindAll(canvases);
        canvases.RemoveAll(static c => !c.enabled || HasCanvasAbove(c));
        // Equal orders keep hierarchy order.
        orderedCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++) orderedCanvases.Add((canvases[i], i));
        orderedCanvases.Sort(static (a, b) => a.Canvas.sortingOrder != b.Canvas.sortingOrder ? a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder) : a.Index.CompareTo(b.Index));
        foreach (var (c, _) in orderedCanvases) if (c.sortingOrder < 0) DrawCanvas(c);
        DrawWorld(scene);
        foreach (var (c, _) in orderedCanvases) if (c.sortingOrder >= 0) DrawCanvas(c);

        PopClip();
        textures.EndFrame();
        regular.Commit();
        bold.Commit();
        // New glyphs rebuild their page's smaller levels, which quads kept over the backdrop may sample.
        var caches = (regular.GlyphCount + bold.GlyphCount, textures.Count);
        if (caches != cachesSeen)
        {
            cachesSeen = caches;
            Backdrop?.ForgetStillQuads();
        }
    }

    private (int Glyphs, int Pictures) cachesSeen;

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    // ---- world -------------------------------------------------------------------------------------------

    private void DrawWorld(Scene scene)
    {
        scene.FindAll(sprites);
        sprites.RemoveAll(s => !s.enabled || s.sprite == null);
        sprites.Sort(static (a, b) =>
        {
            int c = a.sortingOrder.CompareTo(b.sortingOrder);
            return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
        });

        var cam = scene.MainCamera;
        float ortho = cam?.orthographicSize ?? 8f;
        var camPos = cam != null ? cam.transform.position : Vector3.Zero;
        float k = view.Height / (2 * ortho); // pixels per world unit
        var centre = new Vector2(view.X + view.Width / 2, view.Y + view.Height / 2);

        foreach (var s in sprites)
        {
            var sp = s.sprite!;
            var t = s.transform;
            var p = t.position;
            var scale = t.lossyScale;
            var tex = textures.Get(sp.texture);
            float w = sp.texture.Width / sp.pixelsPerUnit * MathF.Abs(scale.X) * k;
            float h = sp.texture.Height / sp.pixelsPerUnit * MathF.Abs(scale.Y) * k;
            if (w <= 0 || h <= 0) continue;
            bool fx = s.flipX ^ (scale.X < 0), fy = s.flipY ^ (scale.Y < 0);
            var src = new Rectangle(tex.X, tex.Y, fx ? -sp.texture.Width : sp.texture.Width, fy ? -sp.texture.Height : sp.texture.Height);
            var screen = new Vector2(centre.X + (p.X - camPos.X) * k, centre.Y - (p.Y - camPos.Y) * k);
            float px = fx ? 1 - sp.pivot.X : sp.pivot.X, py = fy ? 1 - sp.pivot.Y : sp.pivot.Y;
            var origin = new Vector2(px * w, (1 - py) * h);
            list.Add(tex.Texture, src, new Rectangle(screen.X, screen.Y, w, h), origin, -t.rotation, ToRaylib(s.color, 1f), tex.Opaque);
        }
    }

    // ---- canvases ----------------------------------------------------------------------------------------

    /// <summary>A canvas-space affine map (uniform scale about a point), for pressed buttons.</summary>
    private readonly record struct Affine(float A, Vector2 B)
    {
        public static readonly Affine Identity = new(1, Vector2.Zero);
        public Vector2 Apply(Vector2 p) => p * A + B;
    }

    private void DrawCanvas(Canvas c) => DrawNode(c.gameObject, 1f, Affine.Identity, PColor.white);

    private void DrawNode(GameObject go, float alpha, Affine map, PColor tint)
    {
        if (!go.activeSelf || go.IsDestroyRequested) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Math.Clamp(group.alpha, 0f, 1f);
        if (alpha <= 0.001f) return;

        var rt = go.GetComponent<RectTransform>();
        var button = go.GetComponent<Button>();
        if (button != null && button.IsPressed && rt != null)
        {
            var (min, size) = rt.WorldRect;
            map = Compose(map, min + size / 2, PressedScale);
            tint = tint * PressedTint;
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].enabled) continue;
            switch (comps[i])
            {
                case Slider s when rt != null: DrawSliderBack(s, rt, alpha, map); break;
                case PImage img when rt != null: DrawImage(img, rt, alpha, map, tint); break;
                case Label l when rt != null: DrawLabel(l, rt, alpha, map); break;
            }
        }

        bool clip = rt != null && UiClip.Clips(go);
        if (clip)
        {
            var (min, size) = rt!.WorldRect;
            PushClip(ToPixels(map, min, size));
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].gameObject, alpha, map, tint);
        if (clip) PopClip();
    }

    private static Affine Compose(Affine outer, Vector2 centre, float s)
    {
        // p → outer(centre + (p − centre)·s)
        var inner = new Affine(s, centre - centre * s);
        return new Affine(outer.A * inner.A, outer.A * inner.B + outer.B);
    }

    private Rectangle ToPixels(Affine map, Vector2 min, Vector2 size)
    {
        var lo = map.Apply(min);
        var sz = size * map.A;
        var topLeft = Letterbox.CanvasToWindow(new Vector2(lo.X, lo.Y + sz.Y), view);
        return new Rectangle(topLeft.X, topLeft.Y, sz.X * unitPx, sz.Y * unitPx);
    }

    private void PushClip(Rectangle r) => PushClip(new PixelRect(r.X, r.Y, r.Width, r.Height));

    private void PushClip(PixelRect r)
    {
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.X + p.Width, r.X + r.Width), y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0) ApplyClip(clips.Peek());
    }

    private void ApplyClip(PixelRect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        list.SetClip(new Rectangle(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y)));
    }

    private void DrawSliderBack(Slider s, RectTransform rt, float alpha, Affine map)
    {
        // A bar with its own fill picture is drawn by that picture; a bare slider draws a plain bar.
        if (s.fillImage != null) return;
        var (min, size) = rt.WorldRect;
        var r = ToPixels(map, min, size);
        list.Rect(r, ToRaylib(s.backgroundColor, alpha));
        r.Width *= Math.Clamp(s.normalizedValue, 0f, 1f);
        list.Rect(r, ToRaylib(PColor.white, alpha));
    }

    private void DrawImage(PImage img, RectTransform rt, float alpha, Affine map, PColor tint)
    {
        var (min, size) = rt.WorldRect;
        var type = img.type;
        float fill = img.fillAmount;
        var method = img.fillMethod;
        if (fillOf.TryGetValue(img, out var slider))
        {
            float v = Math.Clamp(slider.normalizedValue, 0f, 1f);
            if (type == ImageType.Filled) fill *= v;
            else size = new Vector2(size.X * v, size.Y);
            if (type == ImageType.Filled) method = FillMethod.Horizontal;
        }
        var colour = img.color * tint;
        var sprite = img.sprite;
        if (sprite == null)
        {
            list.Rect(ToPixels(map, min, size), ToRaylib(colour, alpha));
            return;
        }
        var tex = textures.Get(sprite.texture);
        float tw = sprite.texture.Width, th = sprite.texture.Height;
        if (img.preserveAspect && tw > 0 && th > 0)
        {
            float aspect = tw / th;
            var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            min += (size - fitted) / 2;
            size = fitted;
        }
        var rc = ToRaylib(colour, alpha);
        switch (type)
        {
            case ImageType.Sliced when sprite.border != Vector4.Zero:
                DrawSliced(tex, sprite, ToPixels(map, min, size), rc);
                break;
            case ImageType.Filled:
            {
                fill = Math.Clamp(fill, 0f, 1f);
                if (fill <= 0) return;
                Rectangle src;
                if (method == FillMethod.Horizontal)
                {
                    src = new Rectangle(tex.X, tex.Y, tw * fill, th);
                    size = new Vector2(size.X * fill, size.Y);
                }
                else
                {
                    src = new Rectangle(tex.X, tex.Y + th * (1 - fill), tw, th * fill);
                    size = new Vector2(size.X, size.Y * fill);
                }
                list.Add(tex.Texture, src, ToPixels(map, min, size), Vector2.Zero, 0, rc, tex.Opaque);
                break;
            }
            default:
            {
                float angle = img.transform.rotation % 360f;
                var dst = ToPixels(map, min, size);
                if (MathF.Abs(angle) < 0.01f)
                {
                    list.Add(tex.Texture, new Rectangle(tex.X, tex.Y, tw, th), dst, Vector2.Zero, 0, rc, tex.Opaque);
                    break;
                }
                // Turned about its pivot (the object's position); y is down on screen, so the angle flips.
                var pivot = rt.pivot;
                var origin = new Vector2(pivot.X * dst.Width, (1 - pivot.Y) * dst.Height);
                var at = new Vector2(dst.X, dst.Y) + origin;
                list.Add(tex.Texture, new Rectangle(tex.X, tex.Y, tw, th), new Rectangle(at.X, at.Y, dst.Width, dst.Height), origin, -angle, rc, tex.Opaque);
                break;
            }
        }
    }

    // Nine pieces: corners keep their size (border pixels at 100 pixels per canvas unit · sprite density), edges stretch.
    private void DrawSliced(TextureRegion tex, Sprite sprite, Rectangle dst, RColor colour)
    {
        float tw = sprite.texture.Width, th = sprite.texture.Height;
        var b = sprite.border; // left, bottom, right, top in pixels
        float unitsPerPixel = 100f / sprite.pixelsPerUnit * unitPx;
        float l = b.X * unitsPerPixel, r = b.Z * unitsPerPixel, t = b.W * unitsPerPixel, bo = b.Y * unitsPerPixel;
        // Borders wider than the rectangle shrink together.
        float sx = l + r > dst.Width && l + r > 0 ? dst.Width / (l + r) : 1f;
        float sy = t + bo > dst.Height && t + bo > 0 ? dst.Height / (t + bo) : 1f;
        l *= sx; r *= sx; t *= sy; bo *= sy;
        Span<float> sxs = [0, b.X, tw - b.Z, tw], sys = [0, b.W, th - b.Y, th];
        Span<float> dxs = [dst.X, dst.X + l, dst.X + dst.Width - r, dst.X + dst.Width];
        Span<float> dys = [dst.Y, dst.Y + t, dst.Y + dst.Height - bo, dst.Y + dst.Height];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                float dw = dxs[xi + 1] - dxs[xi], dh = dys[yi + 1] - dys[yi];
                float sw = sxs[xi + 1] - sxs[xi], sh = sys[yi + 1] - sys[yi];
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) continue;
                // Inner edges sample half a texel inside, so that filtering does not smear a border into a
                // stretched piece.
                float x0 = sxs[xi] + (xi > 0 ? 0.5f : 0), x1 = sxs[xi + 1] - (xi < 2 ? 0.5f : 0);
                float y0 = sys[yi] + (yi > 0 ? 0.5f : 0), y1 = sys[yi + 1] - (yi < 2 ? 0.5f : 0);
                if (x1 <= x0) { x0 = sxs[xi]; x1 = sxs[xi + 1]; }
                if (y1 <= y0) { y0 = sys[yi]; y1 = sys[yi + 1]; }
                list.Add(tex.Texture, new Rectangle(tex.X + x0, tex.Y + y0, x1 - x0, y1 - y0), new Rectangle(dxs[xi], dys[yi], dw, dh), Vector2.Zero, 0, colour, tex.Opaque);
            }
    }

    // ---- text --------------------------------------------------------------------------------------------

    private void DrawLabel(Label label, RectTransform rt, float alpha, Affine map)
    {
        string text = label.text;
        var colour = label.color;
        InputField? field = null;
        if (fieldOf.TryGetValue(label, out var f))
        {
            field = f;
            if (f.text.Length > 0) text = f.text;
            else { text = f.placeholder; colour = colour.WithAlpha(colour.a * 0.5f); }
        }
        var (min, size) = rt.WorldRect;
        var fonts = label.bold ? bold : regular;
        bool caret = field is { isFocused: true } && (scene.Time.unscaledTime % 1.0) < 0.55;
        if (string.IsNullOrEmpty(text) && !caret) return;

        var layout = Layout(label, text, field != null || !label.richText, size, fonts);
        var lines = layout.Lines;
        float em = layout.Em;
        float lineFactor = fonts.LineHeightPerEm;
        float lineH = em * lineFactor;
        float total = lines.Count * lineH;
        int a = (int)label.alignment;
        int col = a % 3, row = a / 3;
        float top = row switch
        {
            0 => min.Y + size.Y,
            1 => min.Y + size.Y / 2 + total / 2,
            _ => min.Y + total,
        };
        // A text field shows the end of what was typed (where the caret is), clipped to its rectangle, as a
        // long pasted text would otherwise spill over the screen.
        if (field != null)
        {
            if (total > size.Y) top = min.Y + total;
            PushClip(ToPixels(map, min, size));
        }
        var clip = clips.Peek();

        bool outline = label.outlineColor.a > 0;
        var main = colour;
        float px = unitPx * map.A; // pixels per canvas unit here
        float emPx = em * px;
        float lastX = 0, lastTop = top;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float lineTop = top - li * lineH;
            float x0 = col switch
            {
                0 => min.X,
                1 => min.X + (size.X - line.Width) / 2,
                _ => min.X + size.X - line.Width,
            };
            if (field != null && line.Width > size.X) x0 = min.X + size.X - line.Width;
            lastX = x0 + line.Width;
            lastTop = lineTop;
            // Lines outside the clip are not drawn at all.
            float yPx = Letterbox.CanvasToWindow(map.Apply(new Vector2(0, lineTop)), view).Y;
            if (yPx > clip.Y + clip.Height || yPx + lineH * px < clip.Y) continue;
            foreach (var piece in line.Pieces)
            {
                var pos = Letterbox.CanvasToWindow(map.Apply(new Vector2(x0 + piece.X, lineTop)), view);
                if (piece.Kind == RichRunKind.Sprite)
                {
                    DrawInlineSprite(piece.Text, pos, emPx, lineH * px, alpha * main.a);
                    continue;
                }
                var c = piece.Color is PColor pc ? pc.WithAlpha(pc.a * main.a) : main;
                if (outline)
                {
                    float o = MathF.Max(1f, emPx * GlyphCache.OutlinePerEm);
                    var oc = ToRaylib(label.outlineColor.WithAlpha(label.outlineColor.a * c.a), alpha);
                    if (GlyphCache.HasBakedOutline(emPx, o)) DrawRun(list, fonts, piece.Text, pos, emPx, oc, clip, outline: true);
                    else
                    {
                        // Small text keeps a one-pixel outline, wider than the baked one: eight shifted copies.
                        for (int d = 0; d < 8; d++)
                        {
                            float ang = d * MathF.PI / 4;
                            DrawRun(list, fonts, piece.Text, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, emPx, oc, clip);
                        }
                    }
                }
                DrawRun(list, fonts, piece.Text, pos, emPx, ToRaylib(c, alpha), clip);
            }
        }
        if (caret)
        {
            if (lines.Count == 1 && lines[0].Pieces.Count == 0)
                lastX = col switch { 0 => min.X, 1 => min.X + size.X / 2, _ => min.X + size.X };
            var p0 = Letterbox.CanvasToWindow(map.Apply(new Vector2(lastX + 2, lastTop - lineH * 0.15f)), view);
            list.Rect(new Rectangle(p0.X, p0.Y, MathF.Max(1, 3 * px), lineH * 0.7f * px), ToRaylib(label.color, alpha));
        }
        if (field != null) PopClip();
    }

    /// <summary>A label's lines, kept until its text, size, rectangle or style changes (most labels never do).</summary>
    private sealed class LabelLayout
    {
        public string Text = "";
        public bool Plain, Bold, Wrap, AutoSize;
        public float FontSize, Width, Height;
        public float Em;
        public List<RichLine> Lines = new();
    }

    private LabelLayout Layout(Label label, string text, bool plain, Vector2 size, GlyphCache fonts)
    {
        // The font scales with the label's parents, as its rectangle does.
        float fontSize = label.fontSize * MathF.Abs(label.transform.lossyScale.Y);
        var cached = layouts.GetValue(label, static _ => new LabelLayout { Text = "\uFFFF" });
        if (cached.Text == text && cached.Plain == plain && cached.Bold == label.bold && cached.Wrap == label.wrap && cached.AutoSize == label.autoSize
            && cached.FontSize == fontSize && cached.Width == size.X && cached.Height == size.Y)
            return cached;

        // Typed text, and text from outside, is shown as it is: no tags.
        IReadOnlyList<RichRun> runs = plain ? RichText.Plain(text) : RichText.Parse(text);
        foreach (var run in runs) if (run.Kind == RichRunKind.Text) fonts.Ensure(run.Text);

        // The engine's layout, with the metrics the game measures its panels by, so both break lines alike.
        var fitted = TextFit.Fit(runs, size, fontSize, label.wrap, label.autoSize, scene.Fonts.For(label.bold));
        float em = fitted.Em;
        var lines = fitted.Lines;
        cached.Text = text;
        cached.Plain = plain;
        cached.Bold = label.bold;
        cached.Wrap = label.wrap;
        cached.AutoSize = label.autoSize;
        cached.FontSize = fontSize;
        cached.Width = size.X;
        cached.Height = size.Y;
        cached.Em = em;
        cached.Lines = lines;
        return cached;
    }

    private static void DrawRun(DrawList list, GlyphCache fonts, string text, Vector2 pos, float emPx, RColor colour, PixelRect? clip = null, bool outline = false)
    {
        float left = clip?.X ?? float.MinValue, right = clip is PixelRect c ? c.X + c.Width : float.MaxValue;
        for (int i = 0; i < text.Length; i++)
        {
            if (pos.X > right) break; // the rest is outside the clip
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            float adv = fonts.Advance(cp, emPx);
            if (pos.X + adv * 1.5f >= left) fonts.Draw(list, cp, pos, emPx, colour, outline);
            pos.X += adv;
        }
    }

    private void DrawInlineSprite(string name, Vector2 topLeft, float emPx, float lineHPx, float alpha)
    {
        if (!scene.InlineSprites.TryGetValue(name, out var sprite)) return;
        var tex = textures.Get(sprite.texture);
        float h = emPx;
        float w = sprite.texture.Height > 0 ? h * sprite.texture.Width / sprite.texture.Height : h;
        w = MathF.Min(w, emPx); // the layout gave it one em
        float y = topLeft.Y + (lineHPx - h) / 2;
        list.Add(tex.Texture, new Rectangle(tex.X, tex.Y, sprite.texture.Width, sprite.texture.Height), new Rectangle(topLeft.X, y, w, h), Vector2.Zero, 0, ToRaylib(PColor.white, alpha), tex.Opaque);
    }

    /// <summary>The pictures an art holder exposes: its public Sprite properties, arrays and dictionaries of them.</summary>
    public static IEnumerable<Sprite> SpritesIn<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties)] T>(T holder)
        where T : class
    {
        foreach (var p in typeof(T).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0) continue;
            switch (p.GetValue(holder))
            {
                case Sprite s: yield return s; break;
                case IEnumerable<Sprite> many: foreach (var s in many) if (s != null) yield return s; break;
                case IEnumerable<KeyValuePair<string, Sprite>> named: foreach (var (_, s) in named) if (s != null) yield return s; break;
            }
        }
    }

    private static RColor ToRaylib(PColor c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    /// <summary>A line of diagnostic text at the window's top-left corner, on a dark strip.</summary>
    public void DrawOverlay(string text)
    {
        regular.Ensure(text);
        const float em = 16f;
        float w = 0;
        foreach (var ch in text) w += regular.Advance(ch, em);
        overlay ??= new DrawList(list);
        overlay.Clear();
        overlay.Rect(new Rectangle(0, 0, (int)w + 12, (int)(em * regular.LineHeightPerEm) + 6), new RColor(0, 0, 0, 180));
        DrawRun(overlay, regular, text, new Vector2(6, 3), em, RColor.White);
        regular.Commit();
        overlay.Submit();
    }

    private DrawList? overlay;

    public void Dispose()
    {
        Backdrop?.Dispose();
        textures.Dispose();
    }
}
