using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Generates the surface patterns of materials as RGBA pictures. Every pattern tiles seamlessly (one
/// picture = one repeat of the pattern); <see cref="Material.Color"/> is the main colour and
/// <see cref="Material.Color2"/> the second one (grain, grout, stripes, mortar).
/// </summary>
public static class ProceduralTextures
{
    public const int DefaultSize = 256;

    public static byte[] Generate(TextureKind kind, Color c1, Color c2, int seed, int size = DefaultSize)
    {
        var px = new byte[size * size * 4];
        var gen = new Noise(seed, kind);
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                var (t, shade) = Sample(kind, u, v, gen);
                float r = Lerp(c1.R, c2.R, t) * shade, g = Lerp(c1.G, c2.G, t) * shade, b = Lerp(c1.B, c2.B, t) * shade;
                int i = (y * size + x) * 4;
                px[i] = ToByte(r);
                px[i + 1] = ToByte(g);
                px[i + 2] = ToByte(b);
                px[i + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>Levels of a square picture's mipmap chain down to 1 × 1.</summary>
    public static int MipLevels(int size) => 1 + (int)Math.Log2(Math.Max(1, size));

    /// <summary>Bytes of the whole chain of a square RGBA picture.</summary>
    public static int ChainBytes(int size)
    {
        int n = 0;
        for (int s = size; s >= 1; s /= 2) n += s * s * 4;
        return n;
    }

    /// <summary>
    /// The picture followed by its mipmap levels, each the 2 × 2 average of the one above, down to 1 × 1,
    /// one after another as Raylib reads an image with mipmaps (so the GPU need not make them).
    /// </summary>
    public static byte[] WithMipmaps(byte[] level0, int size)
    {
        var all = new byte[ChainBytes(size)];
        Buffer.BlockCopy(level0, 0, all, 0, size * size * 4);
        int src = 0, dst = size * size * 4;
        for (int s = size; s > 1; s /= 2)
        {
            int h = s / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < h; x++)
                {
                    int a = src + ((2 * y) * s + 2 * x) * 4, b = a + 4, c = a + s * 4, d = c + 4;
                    int o = dst + (y * h + x) * 4;
                    for (int k = 0; k < 4; k++) all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                }
            src = dst;
            dst += h * h * 4;
        }
        return all;
    }

    /// <summary>Mix factor towards the second colour and a brightness factor at (u, v) in [0, 1)².</summary>
    private static (float T, float Shade) Sample(TextureKind kind, float u, float v, Noise n)
    {
        switch (kind)
        {
            case TextureKind.Wood:
            {
                // Four planks per repeat, grain along u, end joints staggered; growth rings in arches around
                // each plank's heart, fine fibres, a dark seam between planks.
                const int Planks = 4;
                float pvAll = v * Planks;
                int plank = (int)pvAll;
                float pv = pvAll - plank;
                float shift = n.Hash(plank, 17);
                float pu = Fract(u + shift);
                float heart = 0.2f + 0.6f * n.Hash(plank, 3);
                float warp = n.Fbm(u, v, 2, 8, 3) - 0.5f;
                float arch = (pv - heart) * (pv - heart) * 5f + 0.18f * MathF.Sin((pu + n.Hash(plank, 5)) * MathF.PI * 2f);
                float rings = Fract(arch * 6f + warp * 0.9f + shift * 3f);
                float ring = Smooth(0.6f, 0.92f, rings) * (1f - Smooth(0.92f, 1f, rings));
                float fibre = n.Fbm(u, v, 2, 64, 3);
                float t = Math.Clamp(ring * 0.7f + (fibre - 0.5f) * 0.7f + 0.12f + (n.Hash(plank, 9) - 0.5f) * 0.2f, 0f, 1f);
                float seam = MathF.Min(pv, 1f - pv) < 0.025f || MathF.Min(pu, 1f - pu) < 0.004f ? 0.55f : 1f;
                return (t, seam * (0.9f + 0.2f * n.Hash(plank, 11)));
            }
            case TextureKind.Tiles:
            {
                // 2 × 2 tiles per repeat with grout lines; each tile a slightly different shade.
                float tu = u * 2f, tv = v * 2f;
                float fu = Fract(tu), fv = Fract(tv);
                float edge = MathF.Min(MathF.Min(fu, 1f - fu), MathF.Min(fv, 1f - fv));
                float grout = 1f - Smooth(0.025f, 0.04f, edge);
                float tileShade = 0.9f + 0.1f * n.Hash((int)tu, (int)tv);
                float bevel = 0.96f + 0.04f * Smooth(0.04f, 0.12f, edge);
                float speck = 0.97f + 0.06f * n.Fbm(u, v, 16, 2);
                return (grout, (grout > 0.5f ? 1f : tileShade * bevel) * speck);
            }
            case TextureKind.Stripes:
            {
                // Wallpaper: broad bands of the main colour, a pair of thin stripes between them.
                float f = Fract(u * 4f);
                float thin = Band(f, 0.02f, 0.07f) + Band(f, 0.11f, 0.16f);
                float broad = Band(f, 0.3f, 0.7f) * 0.35f;
                float paper = 0.96f + 0.05f * n.Fbm(u, v, 32, 2);
                return (Math.Clamp(thin + broad, 0f, 1f), paper);
            }
            case TextureKind.Plaster:
            {
                float blot = n.Fbm(u, v, 4, 4);
                float grain = n.Fbm(u, v, 48, 2);
                float t = Math.Clamp((blot - 0.5f) * 0.9f + 0.15f, 0f, 1f);
                return (t, 0.9f + 0.14f * grain);
            }
            case TextureKind.Metal:
            {
                // Brushed: long streaks along u, a faint sheen band.
                float streak = n.Fbm(u, v, 2, 96, 3, stretchU: true);
                float sheen = 0.5f + 0.5f * MathF.Cos((v + 0.15f * n.Fbm(u, v, 2, 2)) * MathF.PI * 2f);
                float t = Math.Clamp(0.25f + (streak - 0.5f) * 0.9f, 0f, 1f);
                return (t, 0.88f + 0.18f * sheen);
            }
            case TextureKind.Checker:
            {
                bool odd = ((int)(u * 2f) + (int)(v * 2f)) % 2 == 1;
                return (odd ? 1f : 0f, 0.97f + 0.04f * n.Fbm(u, v, 16, 2));
            }
            case TextureKind.Brick:
            {
                // 4 rows of 2 bricks per repeat, every other row offset by half a brick; mortar in colour 2.
                float rv = v * 4f;
                int row = (int)rv;
                float ru = u * 2f + (row % 2 == 1 ? 0.5f : 0f);
                float fu = Fract(ru), fv = Fract(rv);
                float edge = MathF.Min(MathF.Min(fu, 1f - fu) * 0.5f, MathF.Min(fv, 1f - fv) * 0.25f);
                float mortar = 1f - Smooth(0.008f, 0.014f, edge);
                float brickShade = 0.82f + 0.25f * n.Hash(((int)MathF.Floor(ru)) & 1, row);
                float rough = 0.9f + 0.2f * n.Fbm(u, v, 24, 3);
                return (mortar, (mortar > 0.5f ? 1f : brickShade) * rough);
            }
            case TextureKind.Carpet:
            {
                float pile = n.Fbm(u, v, 64, 2);
                float cloud = n.Fbm(u, v, 4, 3);
                float t = Math.Clamp((pile - 0.5f) * 1.4f + (cloud - 0.5f) * 0.5f + 0.3f, 0f, 1f);
                return (t * 0.6f, 0.85f + 0.25f * pile);
            }
            case TextureKind.Paper:
            {
                float fibre = n.Fbm(u, v, 32, 3);
                float cloud = n.Fbm(u, v, 4, 2);
                return (0.1f * fibre + 0.15f * cloud, 0.93f + 0.1f * fibre);
            }
            case TextureKind.Noise:
            {
                return (n.Fbm(u, v, 8, 4), 1f);
            }
            default:
                return (0f, 1f);
        }
    }

    private static float Band(float f, float a, float b) => Smooth(a - 0.006f, a + 0.006f, f) * (1f - Smooth(b - 0.006f, b + 0.006f, f));

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Fract(float x) => x - MathF.Floor(x);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Periodic value noise: lattices wrap around the picture so every pattern tiles.</summary>
    private readonly struct Noise(int seed, TextureKind kind)
    {
        private readonly uint salt = (uint)seed * 0x9E3779B1u ^ (uint)kind * 0x85EBCA77u;

        public float Hash(int x, int y)
        {
            uint h = (uint)x * 0x27D4EB2Du ^ (uint)y * 0x165667B1u ^ salt;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }

        private float Value(float u, float v, int pu, int pv, int octave)
        {
            float x = u * pu, y = v * pv;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            int ax = Mod(x0, pu), bx = Mod(x0 + 1, pu), ay = Mod(y0, pv), by = Mod(y0 + 1, pv);
            int o = octave * 7919;
            float a = Hash(ax + o, ay), b = Hash(bx + o, ay), c = Hash(ax + o, by), d = Hash(bx + o, by);
            return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
        }

        /// <summary>Fractal noise in [0, 1] with a base period of <paramref name="period"/> cells per repeat.</summary>
        public float Fbm(float u, float v, int period, int octaves) => Fbm(u, v, period, period, octaves);

        public float Fbm(float u, float v, int periodU, int periodV, int octaves, bool stretchU = false)
        {
            float sum = 0, amp = 0.5f, norm = 0;
            int pu = Math.Max(1, periodU), pv = Math.Max(1, periodV);
            for (int i = 0; i < octaves; i++)
            {
                sum += Value(u, v, pu, pv, i) * amp;
                norm += amp;
                amp *= 0.5f;
                pv *= 2;
                if (!stretchU) pu *= 2;
            }
            return sum / norm;
        }

        private static int Mod(int a, int m) => ((a % m) + m) % m;
    }
}
