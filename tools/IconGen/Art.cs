using System.Numerics;

namespace IconGen;

/// <summary>
/// The game's icon as shapes on a unit square (0,0 top left): a rock tile with a rounded outline, a
/// pickaxe leaning across it and a faceted gold lump in front, lit from the upper left like the mine.
/// Every shape is a signed distance, so any size is drawn from the same art and edges are smooth.
/// </summary>
public static class Art
{
    readonly record struct Rgba(float R, float G, float B, float A)
    {
        public static Rgba Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1);
        public static Rgba Mix(Rgba a, Rgba b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>One shape: its distance (negative inside), its fill at a point, an outline colour and width.</summary>
    sealed record Layer(Func<Vector2, float> Distance, Func<Vector2, Rgba> Fill, Rgba Outline, float OutlineWidth);

    static readonly Rgba Ink = Rgba.Hex(0x24160c);
    static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.6f, -0.8f));

    static readonly Layer[] Layers = Build();

    static Layer[] Build()
    {
        var layers = new List<Layer>();
        // The tile: warm rock, lighter towards the lamp-lit top, a darker floor band.
        layers.Add(new Layer(Tile,
            p => Rgba.Mix(Rgba.Hex(0x8a5f3c), Rgba.Hex(0x3f2a1b), Math.Clamp((p.Y - 0.08f) / 0.84f, 0, 1)), Ink, 0.022f));
        // Low-poly rock facets on the back wall.
        AddFacet(layers, [new(0.06f, 0.30f), new(0.34f, 0.16f), new(0.26f, 0.50f), new(0.06f, 0.58f)], 0xa0704a, 0.45f);
        AddFacet(layers, [new(0.62f, 0.10f), new(0.90f, 0.14f), new(0.94f, 0.40f), new(0.70f, 0.34f)], 0x9a6a44, 0.5f);
        AddFacet(layers, [new(0.06f, 0.70f), new(0.94f, 0.64f), new(0.94f, 0.94f), new(0.06f, 0.94f)], 0x2e1e13, 0.8f);
        // The pickaxe: a wooden handle and a steel head, leaning from bottom left to top right.
        layers.Add(new Layer(p => Capsule(p, Grip, HandleTop + (HandleTop - Grip) * 0.06f, 0.042f),
            p => Shade(Rgba.Hex(0xc89050), Rgba.Hex(0x6e4020), Side(p, Grip, HandleTop)), Ink, 0.02f));
        layers.Add(new Layer(PickHead, p => Rgba.Mix(Rgba.Hex(0xf0f4f6), Rgba.Hex(0x6f7c88), Math.Clamp(Vector2.Distance(p, HeadCentre) / 0.05f - 7.4f, 0, 1)), Ink, 0.02f));
        // The gold lump: facets from a rim up to a raised top, each lit by how it faces the light.
        Vector2[] rim = [new(0.37f, 0.74f), new(0.42f, 0.59f), new(0.54f, 0.50f), new(0.70f, 0.50f), new(0.83f, 0.60f), new(0.85f, 0.75f), new(0.73f, 0.86f), new(0.52f, 0.88f)];
        Vector2[] crown = [new(0.52f, 0.62f), new(0.66f, 0.60f), new(0.70f, 0.72f), new(0.56f, 0.76f)];
        layers.Add(new Layer(p => Polygon(p, rim), _ => Rgba.Hex(0xc98416), Ink, 0.024f));
        var light3 = Vector3.Normalize(new Vector3(-0.55f, -0.65f, 0.75f));
        void Facet(Vector2[] tri, Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (n.Z < 0) n = -n;
            var lit = Math.Clamp(Vector3.Dot(n, light3), 0, 1);
            var colour = lit > 0.5f
                ? Rgba.Mix(Rgba.Hex(0xf2b232), Rgba.Hex(0xfff0a0), (lit - 0.5f) * 2)
                : Rgba.Mix(Rgba.Hex(0x9a5c0c), Rgba.Hex(0xf2b232), lit * 2);
            layers.Add(new Layer(p => Polygon(p, tri) - 0.0015f, _ => colour, colour, 0));
        }
        Vector3 Up(Vector2 v, float h) => new(v.X, v.Y, h);
        const float height = 0.16f;
        for (var i = 0; i < rim.Length; i++)
        {
            var a = rim[i];
            var b = rim[(i + 1) % rim.Length];
            var k = crown[(i * crown.Length) / rim.Length];
            var k2 = crown[((i + 1) * crown.Length / rim.Length) % crown.Length];
            Facet([a, b, k], Up(a, 0), Up(b, 0), Up(k, height));
            if (k2 != k) Facet([b, k2, k], Up(b, 0), Up(k2, height), Up(k, height));
        }
        var centre = (crown[0] + crown[1] + crown[2] + crown[3]) / 4;
        for (var i = 0; i < crown.Length; i++)
        {
            var a = crown[i];
            var b = crown[(i + 1) % crown.Length];
            Facet([a, b, centre], Up(a, height), Up(b, height), Up(centre, height + 0.03f));
        }
        // A glint on the lit side.
        layers.Add(new Layer(p => Star(p - new Vector2(0.55f, 0.58f), 0.08f, 0.017f), _ => Rgba.Hex(0xfffbe6), Rgba.Hex(0xfffbe6), 0));
        return layers.ToArray();
    }

    static void AddFacet(List<Layer> layers, Vector2[] points, uint rgb, float alpha)
    {
        var colour = Rgba.Hex(rgb) with { A = alpha };
        // Kept inside the tile's outline.
        layers.Add(new Layer(p => Math.Max(Polygon(p, points), Tile(p) + 0.022f), _ => colour, colour, 0));
    }

    static float Tile(Vector2 p) => RoundedBox(p - new Vector2(0.5f, 0.5f), new Vector2(0.44f, 0.44f), 0.19f);

    static float Side(Vector2 p, Vector2 a, Vector2 b)
    {
        var along = Vector2.Normalize(b - a);
        var normal = new Vector2(-along.Y, along.X);
        return Vector2.Dot(p - a, normal) / 0.045f * 0.5f + 0.5f;
    }

    static Rgba Shade(Rgba lit, Rgba dark, float t) => Rgba.Mix(lit, dark, Math.Clamp(t, 0, 1));

    // The handle runs from the grip up to the head; the head's blade arcs across its top, both points
    // bent back towards the grip.
    static readonly Vector2 Grip = new(0.24f, 0.86f);
    static readonly Vector2 HandleTop = new(0.66f, 0.28f);
    static readonly Vector2 HeadCentre = HandleTop - Vector2.Normalize(HandleTop - Grip) * 0.40f;
    static readonly float HeadMid = MathF.Atan2(HandleTop.Y - HeadCentre.Y, HandleTop.X - HeadCentre.X);

    /// <summary>The pick's head: a curved blade, thick in the middle and pointed at both ends.</summary>
    static float PickHead(Vector2 p)
    {
        const float radius = 0.40f, span = 0.78f;
        var d = Vector2.Distance(p, HeadCentre);
        var angle = MathF.Atan2(p.Y - HeadCentre.Y, p.X - HeadCentre.X) - HeadMid;
        if (angle > MathF.PI) angle -= 2 * MathF.PI;
        if (angle < -MathF.PI) angle += 2 * MathF.PI;
        var t = Math.Clamp(angle / span, -1, 1);
        var thickness = 0.05f * (1 - t * t) + 0.004f;
        var ring = MathF.Abs(d - radius) - thickness;
        var ends = (MathF.Abs(angle) - span) * radius;
        return Math.Max(ring, ends);
    }

    static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - r;
    }

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    static float Star(Vector2 p, float length, float width)
    {
        var horizontal = Capsule(p, new Vector2(-length, 0), new Vector2(length, 0), width * (1 - MathF.Min(1, MathF.Abs(p.X) / length)) + 0.002f);
        var vertical = Capsule(p, new Vector2(0, -length), new Vector2(0, length), width * (1 - MathF.Min(1, MathF.Abs(p.Y) / length)) + 0.002f);
        return Math.Min(horizontal, vertical);
    }

    /// <summary>Signed distance to a closed polygon (negative inside).</summary>
    static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = Math.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>The icon at <paramref name="size"/> pixels square, RGBA bytes, top row first.</summary>
    public static byte[] Draw(int size)
    {
        var pixels = new byte[size * size * 4];
        // More samples for small sizes, where every pixel carries several shapes.
        var n = size <= 64 ? 8 : size <= 256 ? 4 : 2;
        Parallel.For(0, size, y =>
        {
        for (var x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < n; sy++)
            for (var sx = 0; sx < n; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                var c = Sample(p);
                // Premultiplied sums, so edges against transparency do not darken.
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
            var i = (y * size + x) * 4;
            var alpha = a / (n * n);
            pixels[i] = ToByte(a > 0 ? r / a : 0);
            pixels[i + 1] = ToByte(a > 0 ? g / a : 0);
            pixels[i + 2] = ToByte(a > 0 ? b / a : 0);
            pixels[i + 3] = ToByte(alpha);
        }
        });
        return pixels;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    static Rgba Sample(Vector2 p)
    {
        var colour = new Rgba(0, 0, 0, 0);
        foreach (var layer in Layers)
        {
            var d = layer.Distance(p);
            Rgba top;
            if (d <= 0) top = layer.Fill(p);
            else if (d <= layer.OutlineWidth) top = layer.Outline;
            else continue;
            colour = Over(top, colour);
        }
        return colour;
    }

    static Rgba Over(Rgba top, Rgba under)
    {
        var a = top.A + under.A * (1 - top.A);
        if (a <= 0) return new Rgba(0, 0, 0, 0);
        float Blend(float t, float u) => (t * top.A + u * under.A * (1 - top.A)) / a;
        return new Rgba(Blend(top.R, under.R), Blend(top.G, under.G), Blend(top.B, under.B), a);
    }
}
