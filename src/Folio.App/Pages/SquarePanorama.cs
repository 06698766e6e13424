namespace Folio.App.Pages;

using System.Numerics;

/// <summary>
/// A town square of our own seen from its middle at eye height, rendered into an equirectangular
/// picture (twice as wide as high, a full turn across and from straight up to straight down) by casting
/// a ray through every pixel: paved ground, a ring of houses with windows and doors on the four sides,
/// a brick clock tower in the middle of the north side, trees along the west side, a sky with the sun and
/// clouds. The picture's middle column looks north, a quarter of the width to the left east (the picture
/// is laid on a sphere seen from inside, so it runs right to left), its left and right edges south: the
/// scene is one continuous world, so the two edges meet without a seam. Same picture on every run.
/// </summary>
internal static class SquarePanorama
{
    /// <summary>Changes whenever the picture drawn changes (the clip cache keys on it).</summary>
    public const string Version = "town-square-2";

    private const float Eye = 1.6f;        // metres above the paving
    private const float Half = 22f;        // from the middle to each side's house fronts
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.55f, 0.55f, -0.62f)); // low in the south-west
    private static readonly Vector3 SkyTop = new(0.23f, 0.45f, 0.80f), SkyLow = new(0.72f, 0.82f, 0.93f);

    private readonly record struct House(float From, float To, float Height, Vector3 Wall, Vector3 Trim);

    // each side's houses by distance along the side, seen from the middle: left to right
    private static readonly House[][] Sides =
    [
        // north (z = +Half, x from west to east): the tower stands in the gap at the middle
        [new(-22, -14, 13, C(0xD9A66B), C(0xF2E6D0)), new(-14, -5, 16, C(0xC7573D), C(0xF0E2C8)), new(5, 13, 14, C(0xE6C36A), C(0xFFFFFF)), new(13, 22, 11, C(0x9DB7A5), C(0xF5F0E6))],
        // east (x = +Half, z from north to south)
        [new(-22, -12, 12, C(0xF0DDB4), C(0xFFFFFF)), new(-12, -3, 15, C(0xE8E1D3), C(0x8A6E4B)), new(-3, 8, 12, C(0xF2CF8E), C(0xFFFFFF)), new(8, 22, 14, C(0xDCC9A8), C(0x6F5538))],
        // south (z = -Half, x from east to west)
        [new(-22, -10, 10, C(0x8FA3B8), C(0xEDEFF2)), new(-10, 2, 18, C(0x6F86A0), C(0xE0E4EA)), new(2, 12, 12, C(0xB0BCC9), C(0xFFFFFF)), new(12, 22, 15, C(0x7C8C9C), C(0xE8E8E8))],
        // west (x = -Half, z from south to north)
        [new(-22, -9, 11, C(0xC9B08A), C(0xF2EBDD)), new(-9, 4, 14, C(0xB98D6A), C(0xF5EBDC)), new(4, 22, 12, C(0xD7C2A3), C(0xFFFFFF))],
    ];

    private static readonly Vector3 Brick = C(0x9E3B2A), Stone = C(0xD8D0C2), Glass = C(0x2E3F52), Door = C(0x4A2E1E), Leaf = C(0x3F7A34);

    /// <summary>The picture as rows of RGB bytes, top row first, <paramref name="width"/> (even, at least 16) by half that.</summary>
    public static byte[] Render(int width)
    {
        if (width < 16 || width % 2 != 0) throw new ArgumentOutOfRangeException(nameof(width), $"a panorama {width} pixels wide cannot be drawn: an even width of 16 or more");
        int height = width / 2;
        var rgb = new byte[width * height * 3];
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                // four rays a pixel, so edges and the paving's joints come out smooth
                for (int s = 0; s < 4; s++)
                    sum += Trace(Direction(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1), width, height));
                var c = Vector3.Clamp(sum / 4, Vector3.Zero, Vector3.One);
                int i = (y * width + x) * 3;
                rgb[i] = (byte)(MathF.Pow(c.X, 1 / 1.1f) * 255 + 0.5f);
                rgb[i + 1] = (byte)(MathF.Pow(c.Y, 1 / 1.1f) * 255 + 0.5f);
                rgb[i + 2] = (byte)(MathF.Pow(c.Z, 1 / 1.1f) * 255 + 0.5f);
            }
        });
        return rgb;
    }

    /// <summary>The direction seen at picture point (<paramref name="px"/>, <paramref name="py"/>): x east,
    /// y up, z north; the middle column north, heading growing to the left.</summary>
    public static Vector3 Direction(float px, float py, int width, int height)
    {
        float heading = (0.5f - px / width) * MathF.Tau;
        float elevation = (0.5f - py / height) * MathF.PI;
        float c = MathF.Cos(elevation);
        return new Vector3(MathF.Sin(heading) * c, MathF.Sin(elevation), MathF.Cos(heading) * c);
    }

    private static Vector3 Trace(Vector3 d)
    {
        var eye = new Vector3(0, Eye, 0);
        float best = float.MaxValue;
        Vector3 colour = default;
        Tower(eye, d, ref best, ref colour);
        Trees(eye, d, ref best, ref colour);
        Houses(eye, d, ref best, ref colour);
        if (best == float.MaxValue && d.Y < 0)
        {
            float t = -Eye / d.Y;
            best = t;
            colour = Paving(eye + d * t);
        }
        if (best == float.MaxValue) return Sky(d);
        // the air between: far things fade towards the sky's colour at the horizon
        float haze = 1 - MathF.Exp(-best / 260f);
        return Vector3.Lerp(colour, SkyLow, haze);
    }

    private static Vector3 Sky(Vector3 d)
    {
        float up = MathF.Max(d.Y, 0);
        var sky = Vector3.Lerp(SkyLow, SkyTop, MathF.Pow(up, 0.6f));
        float toSun = Vector3.Dot(d, Sun);
        sky += new Vector3(1f, 0.9f, 0.7f) * (MathF.Pow(MathF.Max(toSun, 0), 300) * 2f + MathF.Pow(MathF.Max(toSun, 0), 8) * 0.25f);
        if (d.Y > 0.02f)
        {
            // clouds on a plane high above, thinning towards the horizon
            var p = new Vector2(d.X, d.Z) * (1 / d.Y) * 1.4f;
            float cloud = Smooth(0.48f, 0.75f, Noise(p * 0.9f) * 0.6f + Noise(p * 2.3f + new Vector2(7, 3)) * 0.3f + Noise(p * 5.1f) * 0.1f);
            cloud *= Smooth(0.02f, 0.25f, d.Y);
            sky = Vector3.Lerp(sky, new Vector3(0.97f, 0.97f, 0.98f), cloud * 0.9f);
        }
        return sky;
    }

    private static void Houses(Vector3 eye, Vector3 d, ref float best, ref Vector3 colour)
    {
        for (int side = 0; side < 4; side++)
        {
            // the side's inward normal, and the direction along it left to right as seen from the middle
            var (normal, along) = side switch
            {
                0 => (new Vector3(0, 0, -1), Vector3.UnitX),
                1 => (new Vector3(-1, 0, 0), -Vector3.UnitZ),
                2 => (new Vector3(0, 0, 1), -Vector3.UnitX),
                _ => (new Vector3(1, 0, 0), Vector3.UnitZ),
            };
            float facing = -Vector3.Dot(d, normal);
            if (facing <= 1e-4f) continue;
            float t = Half / facing;
            if (t >= best) continue;
            var hit = eye + d * t;
            float u = Vector3.Dot(hit, along);
            foreach (var house in Sides[side])
            {
                if (u < house.From || u >= house.To || hit.Y < 0 || hit.Y > house.Height) continue;
                best = t;
                colour = Facade(house, u - house.From, hit.Y) * Light(normal);
                return;
            }
        }
    }

    /// <summary>A house front at <paramref name="u"/> metres from its left edge and <paramref name="v"/> up:
    /// a plinth, rows of windows with light frames, a door in the middle, a cornice under the roof line.</summary>
    private static Vector3 Facade(House house, float u, float v)
    {
        float width = house.To - house.From;
        if (v < 0.6f) return Stone * 0.8f;
        if (v > house.Height - 0.7f) return house.Trim * 0.9f;
        // the ground floor: a door in the middle, shop windows either side
        if (v < 3.6f)
        {
            float mid = MathF.Abs(u - width / 2);
            if (mid < 0.9f && v < 2.6f) return Door;
            float bay = u % 3f;
            if (mid > 1.4f && bay > 0.6f && bay < 2.4f && v > 1.0f && v < 3.0f) return Glass * 1.2f;
            return house.Wall * 0.92f;
        }
        float column = u % 2.5f, row = (v - 3.6f) % 3f;
        bool window = column > 0.7f && column < 1.8f && row > 0.9f && row < 2.5f && u > 0.8f && u < width - 0.8f && v < house.Height - 1.4f;
        if (window)
        {
            bool frame = column < 0.8f || column > 1.7f || row < 1.0f || row > 2.4f;
            return frame ? house.Trim : Glass * (0.8f + 0.4f * Hash(MathF.Floor(u / 2.5f), MathF.Floor(v / 3f)));
        }
        return house.Wall;
    }

    /// <summary>The clock tower: a brick box in the gap of the north side, a clock face on its front high
    /// up, a stone band at the top.</summary>
    private static void Tower(Vector3 eye, Vector3 d, ref float best, ref Vector3 colour)
    {
        var min = new Vector3(-4.5f, 0, Half - 1f);
        var max = new Vector3(4.5f, 34f, Half + 8f);
        if (!Box(eye, d, min, max, out float t, out var normal) || t >= best) return;
        var hit = eye + d * t;
        best = t;
        if (normal.Z < -0.5f)
        {
            var clock = new Vector2(hit.X, hit.Y - 26f);
            float r = clock.Length();
            if (r < 2.6f)
            {
                float angle = MathF.Atan2(clock.X, clock.Y);
                bool hand = (MathF.Abs(clock.X) < 0.12f && clock.Y > 0 && r < 2.1f) // ten past
                    || (MathF.Abs(Vector2.Dot(clock, new Vector2(MathF.Cos(1.2f), -MathF.Sin(1.2f)))) < 0.12f && Vector2.Dot(clock, new Vector2(MathF.Sin(1.2f), MathF.Cos(1.2f))) > 0 && r < 1.5f);
                bool mark = r > 2.1f && r < 2.45f && MathF.Abs(MathF.IEEERemainder(angle, MathF.Tau / 12)) < 0.06f;
                colour = (r > 2.45f ? C(0x3A3A3A) : hand || mark ? C(0x1E1E1E) : C(0xF4F1E8)) * Light(normal);
                return;
            }
            // an arched opening at the bottom, narrow windows up the shaft
            if (MathF.Abs(hit.X) < 1.6f && hit.Y < 4.5f - (hit.X * hit.X) * 0.4f) { colour = C(0x231A16); return; }
            if (MathF.Abs(hit.X) < 0.45f && hit.Y % 6f > 2f && hit.Y % 6f < 4.6f && hit.Y > 6 && hit.Y < 21) { colour = Glass * 0.7f; return; }
        }
        var surface = hit.Y > 31.5f || (hit.Y > 21.8f && hit.Y < 22.6f) ? Stone : Brick * (0.92f + 0.16f * Hash(MathF.Floor(hit.Y * 2), MathF.Floor(hit.X + hit.Z)));
        // a faint mortar line between bands of brick (finer courses would shimmer at this distance)
        if (surface != Stone && hit.Y * 2 % 1f < 0.1f) surface = Vector3.Lerp(Brick, Stone, 0.3f);
        colour = surface * Light(normal);
    }

    /// <summary>A row of round trees on trunks along the west side.</summary>
    private static void Trees(Vector3 eye, Vector3 d, ref float best, ref Vector3 colour)
    {
        for (int k = 0; k < 5; k++)
        {
            var centre = new Vector3(-Half + 5f, 6.5f, -14f + k * 7f);
            if (Sphere(eye, d, centre, 3.2f, out float t) && t < best)
            {
                best = t;
                var n = Vector3.Normalize(eye + d * t - centre);
                var hit = eye + d * t;
                float dapple = 0.75f + 0.5f * Noise(new Vector2(hit.Y * 1.7f, (hit.X + hit.Z) * 1.7f));
                colour = Leaf * dapple * Light(n);
            }
            // the trunk: a thin upright cylinder under the crown
            var foot = new Vector2(centre.X, centre.Z);
            var o = new Vector2(eye.X, eye.Z) - foot;
            var dd = new Vector2(d.X, d.Z);
            float a = Vector2.Dot(dd, dd), b = Vector2.Dot(o, dd), c = Vector2.Dot(o, o) - 0.3f * 0.3f;
            float disc = b * b - a * c;
            if (a < 1e-6f || disc < 0) continue;
            float tt = (-b - MathF.Sqrt(disc)) / a;
            float y = eye.Y + d.Y * tt;
            if (tt > 0 && tt < best && y >= 0 && y < 4f)
            {
                best = tt;
                colour = C(0x5B4331) * Light(Vector3.Normalize(new Vector3(o.X + dd.X * tt, 0, o.Y + dd.Y * tt)));
            }
        }
    }

    /// <summary>Square paving slabs of a metre with joints between, a darker ring of setts round a circle in the middle.</summary>
    private static Vector3 Paving(Vector3 p)
    {
        float r = new Vector2(p.X, p.Z).Length();
        // the slabs' joints half a slab off the lines through the middle, so none runs along the wrap
        p += new Vector3(0.5f, 0, 0.5f);
        float fx = p.X - MathF.Floor(p.X), fz = p.Z - MathF.Floor(p.Z);
        bool joint = fx < 0.04f || fz < 0.04f;
        var slab = C(0xB9AFA0) * (0.85f + 0.25f * Hash(MathF.Floor(p.X), MathF.Floor(p.Z)));
        if (r > 5f && r < 5.8f) slab = C(0x6E625A);
        var ground = joint ? slab * 0.7f : slab;
        // the houses' shade on the paving at their feet, on the side away from the sun
        float shade = MathF.Max(Smooth(Half - 5.5f, Half + 0.5f, p.Z), Smooth(Half - 5.5f, Half + 0.5f, p.X)) * 0.35f;
        return ground * (0.95f - shade) * 1.05f;
    }

    /// <summary>Sunlight on a surface facing <paramref name="normal"/>, with the sky's light on every side.</summary>
    private static float Light(Vector3 normal) => 0.55f + 0.55f * MathF.Max(Vector3.Dot(normal, Sun), 0);

    private static bool Box(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        float near = float.MinValue, far = float.MaxValue;
        normal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z, da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z, hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-7f)
            {
                if (oa < lo || oa > hi) { t = 0; return false; }
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            float sign = -1;
            if (t0 > t1) (t0, t1, sign) = (t1, t0, 1);
            if (t0 > near)
            {
                near = t0;
                normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            far = MathF.Min(far, t1);
        }
        t = near;
        return near <= far && near > 0;
    }

    private static bool Sphere(Vector3 o, Vector3 d, Vector3 centre, float radius, out float t)
    {
        var oc = o - centre;
        float b = Vector3.Dot(oc, d), c = oc.LengthSquared() - radius * radius, disc = b * b - c;
        t = disc < 0 ? 0 : -b - MathF.Sqrt(disc);
        return disc >= 0 && t > 0;
    }

    private static float Smooth(float from, float to, float x)
    {
        float k = Math.Clamp((x - from) / (to - from), 0, 1);
        return k * k * (3 - 2 * k);
    }

    /// <summary>A fixed value in [0, 1) for each whole pair.</summary>
    private static float Hash(float x, float y)
    {
        uint h = unchecked((uint)(int)x * 73856093u ^ (uint)(int)y * 19349663u);
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65536f;
    }

    /// <summary>Smooth value noise in [0, 1).</summary>
    private static float Noise(Vector2 p)
    {
        float x0 = MathF.Floor(p.X), y0 = MathF.Floor(p.Y);
        float fx = p.X - x0, fy = p.Y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0), b = Hash(x0 + 1, y0), c = Hash(x0, y0 + 1), e = Hash(x0 + 1, y0 + 1);
        return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, e, fx), fy);
    }

    private static Vector3 C(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
}
