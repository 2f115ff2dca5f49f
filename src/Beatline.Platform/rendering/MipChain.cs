using System.Numerics;

namespace Beatline.Platform.Rendering;

/// <summary>
/// A texture's mip levels made on the CPU, laid out one after another down to 1 × 1. Asking the GPU to make them
/// costs a software rasteriser a shader compile and a pipeline flush the first time (about 60 ms at start-up).
/// Each level samples the one above it bilinearly at its texels' centres, clamped at the edges, as the GPU's own
/// generation does: for even sizes that is the mean of each 2 × 2 block.
/// </summary>
public static class MipChain
{
    /// <summary>Levels from width × height down to 1 × 1, the first included.</summary>
    public static int LevelCount(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return 1 + BitOperations.Log2((uint)Math.Max(width, height));
    }

    /// <summary>Bytes of every level together, RGBA 8 bits each.</summary>
    public static int ByteCount(int width, int height)
    {
        var total = 0;
        var levels = LevelCount(width, height);
        for (var l = 0; l < levels; l++) total += Size(width, l) * Size(height, l) * 4;
        return total;
    }

    /// <summary>Size of a dimension at a level: halved each level, never below one.</summary>
    public static int Size(int size, int level) => Math.Max(1, size >> level);

    /// <summary>The whole chain of RGBA pixels, the given level first.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var levels = LevelCount(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes for {width} x {height} RGBA pixels", nameof(rgba));
        var chain = new byte[ByteCount(width, height)];
        rgba.CopyTo(chain);
        var src = 0;
        int sw = width, sh = height;
        for (var l = 1; l < levels; l++)
        {
            int dw = Size(width, l), dh = Size(height, l);
            var dst = src + sw * sh * 4;
            Halve(chain.AsSpan(src, sw * sh * 4), sw, sh, chain.AsSpan(dst, dw * dh * 4), dw, dh);
            src = dst;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> s, int sw, int sh, Span<byte> d, int dw, int dh)
    {
        Span<int> x0 = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<int> x1 = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<float> fx = dw <= 1024 ? stackalloc float[dw] : new float[dw];
        for (var x = 0; x < dw; x++) Tap(x, sw, dw, out x0[x], out x1[x], out fx[x]);
        for (var y = 0; y < dh; y++)
        {
            Tap(y, sh, dh, out var y0, out var y1, out var fy);
            var r0 = y0 * sw * 4;
            var r1 = y1 * sw * 4;
            var o = y * dw * 4;
            for (var x = 0; x < dw; x++)
            {
                int a = x0[x] * 4, b = x1[x] * 4;
                var wx = fx[x];
                for (var c = 0; c < 4; c++)
                {
                    var top = s[r0 + a + c] + (s[r0 + b + c] - s[r0 + a + c]) * wx;
                    var bottom = s[r1 + a + c] + (s[r1 + b + c] - s[r1 + a + c]) * wx;
                    var v = top + (bottom - top) * fy;
                    d[o + x * 4 + c] = (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
                }
            }
        }
    }

    /// <summary>The two source texels around destination texel i's centre and the weight of the second.</summary>
    private static void Tap(int i, int srcSize, int dstSize, out int first, out int second, out float weight)
    {
        var at = (i + 0.5f) * srcSize / dstSize - 0.5f;
        var floor = MathF.Floor(at);
        weight = at - floor;
        first = Math.Clamp((int)floor, 0, srcSize - 1);
        second = Math.Clamp((int)floor + 1, 0, srcSize - 1);
    }
}
