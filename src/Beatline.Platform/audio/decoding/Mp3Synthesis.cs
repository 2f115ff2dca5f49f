/*
 * Turns one channel's subband samples into clamped PCM, keeping 16 slots of state in _x from call
 * to call. Run is the entry: it checks the sizes, lets Dct32 write the new slots behind the kept
 * ones, lets Sums combine each slot with the 15 before it, then moves the newest 16 slots to the
 * front of every row. That order is fixed, because Sums reads what Dct32 has just written and the
 * move destroys the old history. An instance therefore has to see the slots of a single channel in
 * stream order, while the static tables are filled once and shared by all instances.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// The MPEG audio polyphase synthesis filter bank for one channel, a granule's 18 time slots at a time: 32 subband
/// samples a slot in, 32 PCM samples out. The matrixing V[i] = Σ cos((16 + i)(2k + 1)π/64) S[k] is a 32-point
/// DCT-II (by even-odd halving) whose 32 outputs make all 64 values of V with signs; the window sums take them from
/// the DCT's outputs with those signs folded into the window. Every step runs over vectors of time slots.
/// </summary>
[SkipLocalsInit]
internal sealed class Mp3Synthesis
{
    /// <summary>Slots a granule has.</summary>
    public const int Slots = 18;

    /// <summary>Columns of a subband's row: the 18 slots padded to whole vectors.</summary>
    public static readonly int Stride = (Slots + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count;

    /// <summary>
    /// Sums reaches back 15 slots at most: 2 * 7 for the first product and one more for the second.
    /// The sixteenth column makes the history whole vectors, so moving it takes 4, 2 or 1 steps for
    /// vectors of 4, 8 or 16 floats.
    /// </summary>
    private const int History = 16;
    private static readonly Vector<float> MinusOne = new(-1f);
    /// <summary>
    /// Static initializers run in textual order, so this has to stay below Stride, which would
    /// otherwise still read as 0. With 8-float vectors Stride is (18 + 7) / 8 * 8 = 24 and a row is
    /// 40 columns; with 4-float vectors they are 20 and 36.
    /// </summary>
    private static readonly int Width = History + Stride;
    /// <summary>
    /// The static constructor indexes this up to 64 * 7 + 32 + 31 = 511, so the table must hold at
    /// least 512 coefficients.
    /// </summary>
    private static readonly float[] Window = Mp3Tables.SynthesisWindow();

    // For output j and window term i: the DCT output each of the two products reads and its signed coefficient.
    private static readonly int[] RowA = new int[32];
    /// <summary>
    /// RowB stays within 0 to 16. RowA holds 16 to 31, apart from the 0 at j = 16, which only gives
    /// Sums a valid row to read because its coefficient is 0.
    /// </summary>
    private static readonly int[] RowB = new int[32];
    /// <summary>
    /// Both coefficient tables are laid out as j * 8 + i, which puts the eight terms of one output
    /// next to each other for the inner loop of Sums.
    /// </summary>
    private static readonly float[] CoefA = new float[32 * 8];
    private static readonly float[] CoefB = new float[32 * 8];

    // The DCT's outputs, one row of Width columns each: the last 16 slots, then this granule's.
    private readonly float[] _x = new float[32 * Width];

    /// <summary>
    /// Runs after the field initializers, so Window is already loaded. Working the symmetry out
    /// here leaves Sums with plain multiply-adds: it never builds the 64 values of V and never
    /// tests a sign.
    /// </summary>
    static Mp3Synthesis()
    {
        // V[j] for j < 32 and V[32 + j], in terms of X: V[i] = X[16 + i] (i < 16), 0 (16), -X[48 - i] (to 47),
        // -X[0] (48), -X[i - 48] (to 63).
        for (var j = 0; j < 32; j++)
        {
            // V[j], the first product's source. For j = 3 it is X[19] with sign +1, for j = 16 it
            // is zero, and for j = 20 it is X[28] with sign -1.
            var (ra, sa) = j < 16 ? (j + 16, 1f) : j == 16 ? (0, 0f) : (48 - j, -1f);
            // V[32 + j], the second product's source, which is negative for every j. For j = 3 it
            // is -X[13] and for j = 20 it is -X[4]; both branches meet at X[0] around j = 16.
            var (rb, sb) = j <= 16 ? (16 - j, -1f) : (j - 16, -1f);
            RowA[j] = ra;
            RowB[j] = rb;
            for (var i = 0; i < 8; i++)
            {
                // The window is taken in blocks of 64: the first 32 entries of block i weigh the
                // slot 2i back, and the other 32 weigh the slot 2i + 1 back.
                CoefA[j * 8 + i] = sa * Window[64 * i + j];
                CoefB[j * 8 + i] = sb * Window[64 * i + 32 + j];
            }
        }
    }

    /// <summary>
    /// One granule (or, for layer I, 12 slots): <paramref name="subbands"/> holds subband sb's samples at sb *
    /// <see cref="Stride"/>; slot t's PCM goes to <paramref name="pcm"/>[(32t + j) * <paramref name="step"/>].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(float[] subbands, Span<float> pcm, int step, int slots = Slots)
    {
        // A row has room for the history and Stride new columns only, and neither Load nor Store
        // checks an index, so a larger count has to be stopped here.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(slots, Slots);
        // Sums writes through raw references, so this is the bounds check for the output. The last
        // sample lands at (32 * (slots - 1) + 31) * step: 18 slots with a step of 2 end at index
        // 1150 and need 1151 floats, while 12 slots with a step of 1 need 384.
        if (pcm.Length < (32 * (slots - 1) + 31) * step + 1) throw new ArgumentException("the PCM buffer is shorter than the slots", nameof(pcm));
        Dct32(subbands);
        Sums(pcm, step, slots);
        // Keep the last 16 slots for the next call.
        ref var x = ref MemoryMarshal.GetArrayDataReference(_x);
        var w = Width;
        // New slot t sits in column 16 + t, so the last 16 slots start at column slots. With 18
        // slots, columns 18 to 33 move to 0 to 15; with 12 slots, columns 12 to 27 move, which
        // keeps 4 slots of the old history. Source and target overlap, so k has to ascend: each
        // vector is loaded before a later store can reach it.
        for (var m = 0; m < 32; m++)
            for (var k = 0; k < History; k += Vector<float>.Count)
                Store(ref x, m * w + k, Load(ref x, m * w + slots + k));
    }

    // The DCT-II of every slot at once, into _x's rows after the history: the even-odd halving written out, one
    // vector of slots at a time (a generated sequence; the tests hold it to the formula).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Dct32(float[] subbands)
    {
        // Loads go through this reference unchecked, so the caller must supply at least 32 *
        // Stride floats, padding columns included.
        ref var input = ref MemoryMarshal.GetArrayDataReference(subbands);
        // Starting past the history makes column t below mean new slot t, and leaves the 16 kept
        // slots untouched for Sums.
        ref var x = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_x), History);
        var stride = Stride;
        var width = Width;
        // Runs over the padded row, so every load and store is a whole vector inside it. With
        // 8-float vectors the third pass covers slots 16 and 17 and six padding columns. Each lane
        // is a separate slot, so whatever the padding holds cannot reach a real one.
        for (var t = 0; t < stride; t += Vector<float>.Count)
        {
            var s0 = Load(ref input, 0 * stride + t);
            var s1 = Load(ref input, 1 * stride + t);
            var s2 = Load(ref input, 2 * stride + t);
            var s3 = Load(ref input, 3 * stride + t);
            var s4 = Load(ref input, 4 * stride + t);
            var s5 = Load(ref input, 5 * stride + t);
            var s6 = Load(ref input, 6 * stride + t);
            var s7 = Load(ref input, 7 * stride + t);
            var s8 = Load(ref input, 8 * stride + t);
            var s9 = Load(ref input, 9 * stride + t);
            var s10 = Load(ref input, 10 * stride + t);
            var s11 = Load(ref input, 11 * stride + t);
            var s12 = Load(ref input, 12 * stride + t);
            var s13 = Load(ref input, 13 * stride + t);
            var s14 = Load(ref input, 14 * stride + t);
            var s15 = Load(ref input, 15 * stride + t);
            var s16 = Load(ref input, 16 * stride + t);
            var s17 = Load(ref input, 17 * stride + t);
            var s18 = Load(ref input, 18 * stride + t);
            var s19 = Load(ref input, 19 * stride + t);
            var s20 = Load(ref input, 20 * stride + t);
            var s21 = Load(ref input, 21 * stride + t);
            var s22 = Load(ref input, 22 * stride + t);
            var s23 = Load(ref input, 23 * stride + t);
            var s24 = Load(ref input, 24 * stride + t);
            var s25 = Load(ref input, 25 * stride + t);
            var s26 = Load(ref input, 26 * stride + t);
            var s27 = Load(ref input, 27 * stride + t);
            var s28 = Load(ref input, 28 * stride + t);
            var s29 = Load(ref input, 29 * stride + t);
            var s30 = Load(ref input, 30 * stride + t);
            var s31 = Load(ref input, 31 * stride + t);
            // First halving. Subband k is paired with 31 - k: the sums go on to a 16-point DCT
            // that gives the even outputs, and the differences, scaled by 1 / (2 cos((2k +
            // 1)π/64)), go to another that gives the odd ones. For k = 0 the factor is 1 / (2 *
            // 0.998795) = 0.500603; for k = 15 it is 10.19.
            var t1 = s0 + s31;
            var t2 = (s0 - s31) * new Vector<float>(0.500602998f);
            var t3 = s1 + s30;
            var t4 = (s1 - s30) * new Vector<float>(0.50547096f);
            var t5 = s2 + s29;
            var t6 = (s2 - s29) * new Vector<float>(0.51544731f);
            var t7 = s3 + s28;
            var t8 = (s3 - s28) * new Vector<float>(0.531042591f);
            var t9 = s4 + s27;
            var t10 = (s4 - s27) * new Vector<float>(0.553103896f);
            var t11 = s5 + s26;
            var t12 = (s5 - s26) * new Vector<float>(0.582934968f);
            var t13 = s6 + s25;
            var t14 = (s6 - s25) * new Vector<float>(0.622504123f);
            var t15 = s7 + s24;
            var t16 = (s7 - s24) * new Vector<float>(0.674808341f);
            var t17 = s8 + s23;
            var t18 = (s8 - s23) * new Vector<float>(0.744536271f);
            var t19 = s9 + s22;
            var t20 = (s9 - s22) * new Vector<float>(0.839349645f);
            var t21 = s10 + s21;
            var t22 = (s10 - s21) * new Vector<float>(0.972568238f);
            var t23 = s11 + s20;
            var t24 = (s11 - s20) * new Vector<float>(1.16943993f);
            var t25 = s12 + s19;
            var t26 = (s12 - s19) * new Vector<float>(1.48416462f);
            var t27 = s13 + s18;
            var t28 = (s13 - s18) * new Vector<float>(2.05778101f);
            var t29 = s14 + s17;
            var t30 = (s14 - s17) * new Vector<float>(3.40760842f);
            var t31 = s15 + s16;
            var t32 = (s15 - s16) * new Vector<float>(10.1900081f);
            // The same halving on the 16 sums, pairing k with 15 - k and using π/32 in the
            // factors. The new sums lead to outputs 0, 4, 8 and so on, the differences to 2, 6, 10
            // and so on.
            var t33 = t1 + t31;
            var t34 = (t1 - t31) * new Vector<float>(0.502419286f);
            var t35 = t3 + t29;
            var t36 = (t3 - t29) * new Vector<float>(0.522498615f);
            var t37 = t5 + t27;
            var t38 = (t5 - t27) * new Vector<float>(0.566944035f);
            var t39 = t7 + t25;
            var t40 = (t7 - t25) * new Vector<float>(0.646821783f);
            var t41 = t9 + t23;
            var t42 = (t9 - t23) * new Vector<float>(0.788154623f);
            var t43 = t11 + t21;
            var t44 = (t11 - t21) * new Vector<float>(1.06067769f);
            var t45 = t13 + t19;
            var t46 = (t13 - t19) * new Vector<float>(1.7224471f);
            var t47 = t15 + t17;
            var t48 = (t15 - t17) * new Vector<float>(5.10114862f);
            // Eight points left, with π/16 in the factors; the next step pairs the last four with
            // π/8.
            var t49 = t33 + t47;
            var t50 = (t33 - t47) * new Vector<float>(0.509795579f);
            var t51 = t35 + t45;
            var t52 = (t35 - t45) * new Vector<float>(0.601344887f);
            var t53 = t37 + t43;
            var t54 = (t37 - t43) * new Vector<float>(0.899976223f);
            var t55 = t39 + t41;
            var t56 = (t39 - t41) * new Vector<float>(2.56291545f);
            var t57 = t49 + t55;
            var t58 = (t49 - t55) * new Vector<float>(0.5411961f);
            var t59 = t51 + t53;
            var t60 = (t51 - t53) * new Vector<float>(1.30656296f);
            // The two-point end of the recursion. t61 is the plain sum of all 32 subbands, with no
            // normalizing factor, and becomes output 0; t62 becomes output 16.
            var t61 = t57 + t59;
            var t62 = (t57 - t59) * new Vector<float>(0.707106781f);
            var t63 = t58 + t60;
            var t64 = (t58 - t60) * new Vector<float>(0.707106781f);
            // The first use of the recombining rule: odd output 2k + 1 is the difference half's
            // output k plus its output k + 1, and the last one stands alone. Here t65 is output 8
            // and t64, with no successor, is output 24.
            var t65 = t63 + t64;
            // The difference half of the eight-point step, itself a four-point DCT. Its results
            // t70, t74, t71 and t73 are added in neighbouring pairs to give outputs 4, 12 and 20,
            // with t73 alone as output 28.
            var t66 = t50 + t56;
            var t67 = (t50 - t56) * new Vector<float>(0.5411961f);
            var t68 = t52 + t54;
            var t69 = (t52 - t54) * new Vector<float>(1.30656296f);
            var t70 = t66 + t68;
            var t71 = (t66 - t68) * new Vector<float>(0.707106781f);
            var t72 = t67 + t69;
            var t73 = (t67 - t69) * new Vector<float>(0.707106781f);
            var t74 = t72 + t73;
            var t75 = t70 + t74;
            var t76 = t74 + t71;
            var t77 = t71 + t73;
            // The difference half of the 16-point step, an eight-point DCT. Its results in order
            // are t90, t104, t94, t105, t91, t106, t93 and t102.
            var t78 = t34 + t48;
            var t79 = (t34 - t48) * new Vector<float>(0.509795579f);
            var t80 = t36 + t46;
            var t81 = (t36 - t46) * new Vector<float>(0.601344887f);
            var t82 = t38 + t44;
            var t83 = (t38 - t44) * new Vector<float>(0.899976223f);
            var t84 = t40 + t42;
            var t85 = (t40 - t42) * new Vector<float>(2.56291545f);
            var t86 = t78 + t84;
            var t87 = (t78 - t84) * new Vector<float>(0.5411961f);
            var t88 = t80 + t82;
            var t89 = (t80 - t82) * new Vector<float>(1.30656296f);
            var t90 = t86 + t88;
            var t91 = (t86 - t88) * new Vector<float>(0.707106781f);
            var t92 = t87 + t89;
            var t93 = (t87 - t89) * new Vector<float>(0.707106781f);
            var t94 = t92 + t93;
            var t95 = t79 + t85;
            var t96 = (t79 - t85) * new Vector<float>(0.5411961f);
            var t97 = t81 + t83;
            var t98 = (t81 - t83) * new Vector<float>(1.30656296f);
            var t99 = t95 + t97;
            var t100 = (t95 - t97) * new Vector<float>(0.707106781f);
            var t101 = t96 + t98;
            var t102 = (t96 - t98) * new Vector<float>(0.707106781f);
            var t103 = t101 + t102;
            var t104 = t99 + t103;
            var t105 = t103 + t100;
            var t106 = t100 + t102;
            // Neighbours are added to give outputs 2, 6, 10, 14, 18, 22 and 26; t102 is left alone
            // as output 30.
            var t107 = t90 + t104;
            var t108 = t104 + t94;
            var t109 = t94 + t105;
            var t110 = t105 + t91;
            var t111 = t91 + t106;
            var t112 = t106 + t93;
            var t113 = t93 + t102;
            // The difference half of the first halving, a full 16-point DCT over the even-numbered
            // temporaries t2 to t32. It repeats the steps from t33 on with the same factors.
            var t114 = t2 + t32;
            var t115 = (t2 - t32) * new Vector<float>(0.502419286f);
            var t116 = t4 + t30;
            var t117 = (t4 - t30) * new Vector<float>(0.522498615f);
            var t118 = t6 + t28;
            var t119 = (t6 - t28) * new Vector<float>(0.566944035f);
            var t120 = t8 + t26;
            var t121 = (t8 - t26) * new Vector<float>(0.646821783f);
            var t122 = t10 + t24;
            var t123 = (t10 - t24) * new Vector<float>(0.788154623f);
            var t124 = t12 + t22;
            var t125 = (t12 - t22) * new Vector<float>(1.06067769f);
            var t126 = t14 + t20;
            var t127 = (t14 - t20) * new Vector<float>(1.7224471f);
            var t128 = t16 + t18;
            var t129 = (t16 - t18) * new Vector<float>(5.10114862f);
            var t130 = t114 + t128;
            var t131 = (t114 - t128) * new Vector<float>(0.509795579f);
            var t132 = t116 + t126;
            var t133 = (t116 - t126) * new Vector<float>(0.601344887f);
            var t134 = t118 + t124;
            var t135 = (t118 - t124) * new Vector<float>(0.899976223f);
            var t136 = t120 + t122;
            var t137 = (t120 - t122) * new Vector<float>(2.56291545f);
            var t138 = t130 + t136;
            var t139 = (t130 - t136) * new Vector<float>(0.5411961f);
            var t140 = t132 + t134;
            var t141 = (t132 - t134) * new Vector<float>(1.30656296f);
            var t142 = t138 + t140;
            var t143 = (t138 - t140) * new Vector<float>(0.707106781f);
            var t144 = t139 + t141;
            var t145 = (t139 - t141) * new Vector<float>(0.707106781f);
            var t146 = t144 + t145;
            var t147 = t131 + t137;
            var t148 = (t131 - t137) * new Vector<float>(0.5411961f);
            var t149 = t133 + t135;
            var t150 = (t133 - t135) * new Vector<float>(1.30656296f);
            var t151 = t147 + t149;
            var t152 = (t147 - t149) * new Vector<float>(0.707106781f);
            var t153 = t148 + t150;
            var t154 = (t148 - t150) * new Vector<float>(0.707106781f);
            var t155 = t153 + t154;
            var t156 = t151 + t155;
            var t157 = t155 + t152;
            var t158 = t152 + t154;
            var t159 = t115 + t129;
            var t160 = (t115 - t129) * new Vector<float>(0.509795579f);
            var t161 = t117 + t127;
            var t162 = (t117 - t127) * new Vector<float>(0.601344887f);
            var t163 = t119 + t125;
            var t164 = (t119 - t125) * new Vector<float>(0.899976223f);
            var t165 = t121 + t123;
            var t166 = (t121 - t123) * new Vector<float>(2.56291545f);
            var t167 = t159 + t165;
            var t168 = (t159 - t165) * new Vector<float>(0.5411961f);
            var t169 = t161 + t163;
            var t170 = (t161 - t163) * new Vector<float>(1.30656296f);
            var t171 = t167 + t169;
            var t172 = (t167 - t169) * new Vector<float>(0.707106781f);
            var t173 = t168 + t170;
            var t174 = (t168 - t170) * new Vector<float>(0.707106781f);
            var t175 = t173 + t174;
            var t176 = t160 + t166;
            var t177 = (t160 - t166) * new Vector<float>(0.5411961f);
            var t178 = t162 + t164;
            var t179 = (t162 - t164) * new Vector<float>(1.30656296f);
            var t180 = t176 + t178;
            var t181 = (t176 - t178) * new Vector<float>(0.707106781f);
            var t182 = t177 + t179;
            var t183 = (t177 - t179) * new Vector<float>(0.707106781f);
            var t184 = t182 + t183;
            var t185 = t180 + t184;
            var t186 = t184 + t181;
            var t187 = t181 + t183;
            // Recombines the odd results of that 16-point DCT from its own difference half; t183
            // is its last result and needs no partner.
            var t188 = t171 + t185;
            var t189 = t185 + t175;
            var t190 = t175 + t186;
            var t191 = t186 + t172;
            var t192 = t172 + t187;
            var t193 = t187 + t174;
            var t194 = t174 + t183;
            // The last recombination gives the odd outputs 1 to 29, for example output 1 = t142 +
            // t188. Output 31 is t183 alone.
            var t195 = t142 + t188;
            var t196 = t188 + t156;
            var t197 = t156 + t189;
            var t198 = t189 + t146;
            var t199 = t146 + t190;
            var t200 = t190 + t157;
            var t201 = t157 + t191;
            var t202 = t191 + t143;
            var t203 = t143 + t192;
            var t204 = t192 + t158;
            var t205 = t158 + t193;
            var t206 = t193 + t145;
            var t207 = t145 + t194;
            var t208 = t194 + t154;
            var t209 = t154 + t183;
            // The halving yields the outputs out of order, so the stores put them back: row m must
            // hold output m, because RowA and RowB address rows by that number. With 40-column
            // rows, output 1 of slot 0 goes to element 40 + 16 = 56 of _x.
            Store(ref x, 0 * width + t, t61);
            Store(ref x, 1 * width + t, t195);
            Store(ref x, 2 * width + t, t107);
            Store(ref x, 3 * width + t, t196);
            Store(ref x, 4 * width + t, t75);
            Store(ref x, 5 * width + t, t197);
            Store(ref x, 6 * width + t, t108);
            Store(ref x, 7 * width + t, t198);
            Store(ref x, 8 * width + t, t65);
            Store(ref x, 9 * width + t, t199);
            Store(ref x, 10 * width + t, t109);
            Store(ref x, 11 * width + t, t200);
            Store(ref x, 12 * width + t, t76);
            Store(ref x, 13 * width + t, t201);
            Store(ref x, 14 * width + t, t110);
            Store(ref x, 15 * width + t, t202);
            Store(ref x, 16 * width + t, t62);
            Store(ref x, 17 * width + t, t203);
            Store(ref x, 18 * width + t, t111);
            Store(ref x, 19 * width + t, t204);
            Store(ref x, 20 * width + t, t77);
            Store(ref x, 21 * width + t, t205);
            Store(ref x, 22 * width + t, t112);
            Store(ref x, 23 * width + t, t206);
            Store(ref x, 24 * width + t, t64);
            Store(ref x, 25 * width + t, t207);
            Store(ref x, 26 * width + t, t113);
            Store(ref x, 27 * width + t, t208);
            Store(ref x, 28 * width + t, t73);
            Store(ref x, 29 * width + t, t209);
            Store(ref x, 30 * width + t, t102);
            Store(ref x, 31 * width + t, t183);
        }
    }

    // S_j(t) = Σ_i cA(j,i) X[a_j](t - 2i) + cB(j,i) X[b_j](t - 2i - 1), then out in PCM order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Sums(Span<float> pcm, int step, int slots)
    {
        var n = Vector<float>.Count;
        var stride = Stride;
        var width = Width;
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(_x);
        // Sized to Stride because CopyTo writes whole vectors. SkipLocalsInit leaves the stack
        // memory uncleared, which does no harm here: the loop below fills every element before the
        // output loop reads it.
        Span<float> acc = stackalloc float[Stride];
        for (var j = 0; j < 32; j++)
        {
            // Column of new slot 0 in the first product's row. Going back 2 * 7 slots from there
            // reaches column 2, still inside the row.
            var ra = RowA[j] * width + History;
            // One slot earlier than the first product, as the second reads the odd distances 1, 3,
            // up to 15. Its lowest column is 15 - 14 = 1.
            var rb = RowB[j] * width + History - 1;
            for (var t = 0; t < stride; t += n)
            {
                var sum = Vector<float>.Zero;
                for (var i = 0; i < 8; i++)
                {
                    // Each lane of the sum belongs to one output slot, so moving the load back by
                    // 2 * i columns moves every slot's source back together. Slots near the start
                    // of the call read the history columns this way.
                    sum += new Vector<float>(CoefA[j * 8 + i]) * Load(ref x0, ra - 2 * i + t);
                    sum += new Vector<float>(CoefB[j * 8 + i]) * Load(ref x0, rb - 2 * i + t);
                }
                // A loud encode can overshoot full scale; the reader's samples stay within it.
                Vector.Min(Vector.Max(sum, MinusOne), Vector<float>.One).CopyTo(acc[t..]);
            }
            // Output j of slot t ends up at (32t + j) * step, so a step of 2 leaves every other
            // float for another channel. With a step of 2, output 5 of slot 1 goes to index 74.
            ref var o = ref Unsafe.Add(ref MemoryMarshal.GetReference(pcm), j * step);
            // Stops at slots and not at Stride, so results from padding columns, or from slots 12
            // to 17 in a 12-slot call, never reach the PCM.
            for (var t = 0; t < slots; t++) Unsafe.Add(ref o, 32 * t * step) = acc[t];
        }
    }

    /// <summary>
    /// Reads a whole vector starting at element at, with no bounds check, so at +
    /// Vector&lt;float&gt;.Count must not pass the end of the array. The read is unaligned because
    /// Sums starts at odd columns and the history move starts at column slots.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<float> Load(ref float start, int at) =>
        Unsafe.ReadUnaligned<Vector<float>>(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref start, at)));

    /// <summary>
    /// The counterpart of Load under the same rule: the caller keeps the whole vector inside the
    /// array, since a store past a row's end would silently overwrite the next row's history.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref float start, int at, Vector<float> v) =>
        Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref start, at)), v);
}
