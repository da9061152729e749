/*
 * Draw walks the commands in order, runs the clears due before each one, and packs the command's
 * state into a Ctx. Index groups that form a quad go to TryQuad and the rest to Triangle. TryQuad
 * uses the row fills FillSolid and FillTextured when neither stencil nor colour mask matters;
 * otherwise it sends pixels one by one to Plot, as Triangle does. The stencil and the column table
 * are static buffers reused between calls, so two Draw calls must not run at the same time.
 */
using System.Runtime.Intrinsics;

namespace Engine.Ui;

/// <summary>
/// Draws a draw list into a texture on the CPU: alpha blending, nearest-texel sampling,
/// clip rectangles and an 8-bit stencil for masks. Pixel (x, y) covers [x, x+1) x [y, y+1)
/// with row 0 at the bottom; a triangle covers the pixels whose centres it contains.
/// Axis-aligned quads (nearly everything a UI draws) take a fast path.
/// </summary>
public static class UiRasterizer
{
    /// <summary>
    /// One byte per pixel, indexed like the target's pixels, holding how many nested masks cover
    /// it. It grows when a target needs more room.
    /// </summary>
    static byte[] _stencil = Array.Empty<byte>();
    // Whether the stencil may hold non-zero values (only pushes and pops write it).
    static bool _stencilDirty;
    /// <summary>
    /// For each pixel column of the current quad, the texel column it samples. TryQuad fills it and
    /// FillTextured reads it.
    /// </summary>
    static int[] _cols = new int[256];

    public static void Draw(DrawList list, Texture target)
    {
        int w = target.Width, h = target.Height;
        if (_stencil.Length < w * h) { _stencil = new byte[w * h]; _stencilDirty = false; }
        ClearStencil(w * h);
        if (list.ClearColor is { } cc) Fill(target, cc);
        int clearAt = 0;
        var verts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Vertices);
        var idx = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Indices);
        for (int ci = 0; ci < list.Commands.Count; ci++)
        {
            // A clear with CommandIndex 3 runs after commands 0 to 2 and before command 3. This
            // single forward pass needs Clears in ascending order of CommandIndex.
            while (clearAt < list.Clears.Count && list.Clears[clearAt].CommandIndex <= ci)
            {
                Fill(target, list.Clears[clearAt].Color); ClearStencil(w * h); clearAt++;
            }
            var cmd = list.Commands[ci];
            int cx0 = 0, cy0 = 0, cx1 = w, cy1 = h;
            // The clip is cut to the target here, which is what keeps the pixel loops inside the
            // buffers.
            if (cmd.HasClip) { cx0 = Math.Max(0, cmd.ClipX0); cy0 = Math.Max(0, cmd.ClipY0); cx1 = Math.Min(w, cmd.ClipX1); cy1 = Math.Min(h, cmd.ClipY1); }
            if (cx1 <= cx0 || cy1 <= cy0) continue;
            if (cmd.Stencil != StencilOp.Test) _stencilDirty = true;
            var ctx = new Ctx
            {
                Dst = target.Pixels, W = w, Tex = cmd.Texture.Pixels, TW = cmd.Texture.Width, TH = cmd.Texture.Height,
                White = ReferenceEquals(cmd.Texture, UiGraphic.WhiteTexture),
                X0 = cx0, Y0 = cy0, X1 = cx1, Y1 = cy1, Op = cmd.Stencil, Ref = cmd.StencilRef, ColorWrite = cmd.ColorWrite,
            };
            int end = cmd.IndexStart + cmd.IndexCount;
            int t = cmd.IndexStart;
            // Leftover indices that do not make a whole triangle are ignored.
            while (t + 2 < end)
            {
                // Matches the pattern UiMesh.AddQuad writes, such as 4, 5, 6, 6, 7, 4, where the
                // fourth corner is at t + 4. If TryQuad refuses, only the first triangle is drawn
                // now and the second comes round in the next pass.
                if (t + 5 < end && idx[t + 3] == idx[t + 2] && idx[t + 5] == idx[t] &&
                    TryQuad(ref ctx, verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]], verts[idx[t + 4]]))
                { t += 6; continue; }
                Triangle(ref ctx, verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]]);
                t += 3;
            }
        }
        // Clears recorded after the last command still have to reach the target, also when there
        // are no commands.
        while (clearAt < list.Clears.Count) { Fill(target, list.Clears[clearAt].Color); clearAt++; }
    }

    static void ClearStencil(int n)
    {
        if (!_stencilDirty) return;
        Array.Clear(_stencil, 0, n);
        _stencilDirty = false;
    }

    /// <summary>
    /// State of one command, passed by reference. Dst and Tex hold four bytes per pixel, red first
    /// and alpha last; X0 to X1 and Y0 to Y1 is the clip with its upper ends excluded. White skips
    /// sampling, so the vertex colour is used alone.
    /// </summary>
    struct Ctx
    {
        public byte[] Dst, Tex;
        public int W, TW, TH, X0, Y0, X1, Y1, Ref;
        public bool White, ColorWrite;
        public StencilOp Op;
    }

    /// <summary>
    /// Returns true when the quad is dealt with, even if nothing was visible, and false when the
    /// caller must draw it as triangles.
    /// </summary>
    static bool TryQuad(ref Ctx c, in DrawVertex a, in DrawVertex b, in DrawVertex cc, in DrawVertex d)
    {
        // The fills below use one colour for the whole quad; differing corners need the
        // interpolation in Triangle.
        if (a.Color != b.Color || a.Color != cc.Color || a.Color != d.Color) return false;
        // Corners lower-left, upper-left, upper-right, lower-right (or any axis-aligned rotation of that walk).
        bool vertFirst = a.X == b.X && b.Y == cc.Y && cc.X == d.X && d.Y == a.Y && a.U == b.U && cc.U == d.U && b.V == cc.V && d.V == a.V;
        // The UVs must follow the same edges as the positions, so that u depends on x alone and v
        // on y alone. The column table and the single texel row per pixel row rely on this.
        bool horzFirst = a.Y == b.Y && b.X == cc.X && cc.Y == d.Y && d.X == a.X && a.V == b.V && cc.V == d.V && b.U == cc.U && d.U == a.U;
        if (!vertFirst && !horzFirst) return false;
        // a and cc are opposite corners.
        float x0 = a.X, x1 = cc.X, y0 = a.Y, y1 = cc.Y, u0 = a.U, u1 = cc.U, v0 = a.V, v1 = cc.V;
        if (x0 == x1 || y0 == y1) return true; // empty
        // The UVs are swapped along with the positions, so a mirrored quad still shows its texture
        // mirrored.
        if (x0 > x1) { (x0, x1) = (x1, x0); (u0, u1) = (u1, u0); }
        if (y0 > y1) { (y0, y1) = (y1, y0); (v0, v1) = (v1, v0); }
        // Gives the first pixel whose centre is at or past the edge. For x from 2.3 to 5.5 this is
        // 2 up to but excluding 5. Centre 5.5 falls to a neighbour starting there, so quads that
        // share an edge neither overlap nor leave a gap.
        int px0 = Math.Max(c.X0, (int)MathF.Ceiling(x0 - 0.5f)), px1 = Math.Min(c.X1, (int)MathF.Ceiling(x1 - 0.5f));
        int py0 = Math.Max(c.Y0, (int)MathF.Ceiling(y0 - 0.5f)), py1 = Math.Min(c.Y1, (int)MathF.Ceiling(y1 - 0.5f));
        if (px1 <= px0 || py1 <= py0) return true;
        uint col = a.Color;
        // Red is in the lowest byte: 0x80FF4020 gives red 32, green 64, blue 255 and alpha 128.
        int cr = (int)(col & 255), cg = (int)(col >> 8 & 255), cb = (int)(col >> 16 & 255), ca = (int)(col >> 24);
        int n = px1 - px0;
        // The old contents are not needed, since the columns are refilled for each textured quad;
        // the doubled size makes regrowth rarer.
        if (_cols.Length < n) _cols = new int[n * 2];
        float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
        if (!c.White)
            for (int i = 0; i < n; i++)
            {
                // Sampled at the pixel's centre and measured from the unclipped edge, so clipping
                // does not shift the texture. Over 4 pixels, u from 0 to 1 on 8 texels picks
                // columns 1, 3, 5 and 7.
                float u = u0 + (px0 + i + 0.5f - x0) * du;
                // The clamp keeps u = 1 and coordinates outside 0 to 1 on an edge texel.
                _cols[i] = Math.Clamp((int)MathF.Floor(u * c.TW), 0, c.TW - 1);
            }
        // A test against reference 0 passes everywhere, so with colour writing on, each pixel is
        // simply blended and Plot can be bypassed.
        if (c.Op == StencilOp.Test && c.Ref == 0 && c.ColorWrite)
        {
            if (c.White) FillSolid(ref c, px0, px1, py0, py1, cr, cg, cb, ca);
            else FillTextured(ref c, px0, n, py0, py1, v0, dv, y0, cr, cg, cb, ca);
            return true;
        }
        var dst = c.Dst; var tex = c.Tex; var stencil = _stencil;
        for (int py = py0; py < py1; py++)
        {
            int trow = 0;
            if (!c.White)
            {
                float v = v0 + (py + 0.5f - y0) * dv;
                trow = Math.Clamp((int)MathF.Floor(v * c.TH), 0, c.TH - 1) * c.TW;
            }
            int row = py * c.W;
            for (int i = 0; i < n; i++)
            {
                int sr = cr, sg = cg, sb = cb, sa = ca;
                if (!c.White)
                {
                    int ti = (trow + _cols[i]) * 4;
                    int ta = tex[ti + 3];
                    // Plot changes neither stencil nor colour at alpha 0, so transparent texels
                    // can be skipped for every stencil operation.
                    if (ta == 0) continue;
                    sr = tex[ti] * cr / 255; sg = tex[ti + 1] * cg / 255; sb = tex[ti + 2] * cb / 255; sa = ta * ca / 255;
                }
                Plot(ref c, dst, stencil, row + px0 + i, sr, sg, sb, sa);
            }
        }
        return true;
    }

    // round(x / 255) for x in 0..65025
    static int Div255(int x) { x += 128; return (x + (x >> 8)) >> 8; }

    static unsafe void FillSolid(ref Ctx c, int px0, int px1, int py0, int py1, int cr, int cg, int cb, int ca)
    {
        if (ca == 0) return;
        fixed (byte* db = c.Dst)
        {
            uint* d32 = (uint*)db;
            int n = px1 - px0;
            if (ca == 255)
            {
                // An opaque colour needs no blending, so whole pixels are written, with red in the
                // low byte.
                uint v = (uint)(cr | cg << 8 | cb << 16 | 255 << 24);
                for (int py = py0; py < py1; py++) new Span<uint>(d32 + py * c.W + px0, n).Fill(v);
                return;
            }
            uint sa = (uint)ca, ia = 255 - sa;
            // dst = (src * sa + dst * ia) / 255 on all four channels, with the source alpha taken as 255,
            // which gives the alpha sa + da * ia / 255; eight channels (two pixels) per 128-bit lane.
            var srcW = Vector128.Create((ushort)(cr * sa), (ushort)(cg * sa), (ushort)(cb * sa), (ushort)(255 * sa),
                                        (ushort)(cr * sa), (ushort)(cg * sa), (ushort)(cb * sa), (ushort)(255 * sa)) + Vector128.Create((ushort)128);
            // Sixteen bits per channel are enough: the largest sum is 255 * 255 + 128 = 65153, and
            // adding its own high byte, 254, gives 65407, still below 65536.
            var iaW = Vector128.Create((ushort)ia);
            uint src = (uint)(cr | cg << 8 | cb << 16);
            bool wide = Vector256.IsHardwareAccelerated;
            var srcW2 = Vector256.Create(srcW, srcW);
            var iaW2 = Vector256.Create((ushort)ia);
            for (int py = py0; py < py1; py++)
            {
                uint* p = d32 + py * c.W + px0;
                int i = 0;
                // The same arithmetic on four pixels per 256-bit half; the last n % 4 pixels stay scalar.
                if (wide)
                    for (; i + 8 <= n; i += 8)
                    {
                        var d = Vector256.Load((byte*)(p + i));
                        var (lo, hi) = Vector256.Widen(d);
                        // Multiplies, adds the source and the rounding bias, then divides by 255
                        // with shifts. Source 200 at alpha 128 over 100 gives 38300 + 128 = 38428;
                        // adding 38428 >> 8 = 150 and shifting by 8 gives 150.
                        lo = lo * iaW2 + srcW2; hi = hi * iaW2 + srcW2;
                        lo = Vector256.ShiftRightLogical(lo + Vector256.ShiftRightLogical(lo, 8), 8);
                        hi = Vector256.ShiftRightLogical(hi + Vector256.ShiftRightLogical(hi, 8), 8);
                        Vector256.Narrow(lo, hi).Store((byte*)(p + i));
                    }
                // Takes what the wide loop left, or the whole row where 256-bit vectors are not
                // accelerated.
                for (; i + 4 <= n; i += 4)
                {
                    var d = Vector128.Load((byte*)(p + i));
                    var (lo, hi) = Vector128.Widen(d);
                    lo = lo * iaW + srcW; hi = hi * iaW + srcW;
                    lo = Vector128.ShiftRightLogical(lo + Vector128.ShiftRightLogical(lo, 8), 8);
                    hi = Vector128.ShiftRightLogical(hi + Vector128.ShiftRightLogical(hi, 8), 8);
                    Vector128.Narrow(lo, hi).Store((byte*)(p + i));
                }
                for (; i < n; i++) p[i] = Blend(src, p[i], sa);
            }
        }
    }

    /// <summary>Blends a colour (its alpha ignored) over a pixel with coverage sa, two channels at a time.</summary>
    static uint Blend(uint s, uint d, uint sa)
    {
        uint ia = 255 - sa;
        // Red and blue share one integer, 16 bits each. Neither product sum exceeds 65025, so
        // nothing carries from red into blue, even after the rounding below.
        uint rb = (s & 0xFF00FF) * sa + (d & 0xFF00FF) * ia;
        rb = ((rb + 0x00800080 + ((rb >> 8) & 0x00FF00FF)) >> 8) & 0x00FF00FF;
        // The 0xFF0000 stands in for the source alpha, so the result alpha is sa plus what remains
        // of the old one: sa 128 over alpha 0 gives 128, over 255 gives 255.
        uint ga = ((s >> 8 & 0xFF) | 0xFF0000) * sa + ((d >> 8) & 0xFF00FF) * ia;
        ga = ((ga + 0x00800080 + ((ga >> 8) & 0x00FF00FF)) >> 8) & 0x00FF00FF;
        return rb | ga << 8;
    }

    static unsafe void FillTextured(ref Ctx c, int px0, int n, int py0, int py1, float v0, float dv, float y0, int cr, int cg, int cb, int ca)
    {
        // An opaque white tint would leave texels unchanged, so the multiplications are skipped.
        bool plain = cr == 255 && cg == 255 && cb == 255 && ca == 255;
        // Texels one to one with pixels (glyphs, sprites at their native size) go eight at a time.
        bool run = Vector256.IsHardwareAccelerated && n >= 2;
        // Vector loads need neighbouring texels, such as columns 10, 11, 12. Stretched or mirrored
        // quads, and columns repeated by the clamp, fail this and use the scalar loop.
        for (int i = 1; run && i < n; i++) run = _cols[i] == _cols[0] + i;
        fixed (byte* db = c.Dst)
        fixed (byte* tb = c.Tex)
        fixed (int* cols = _cols)
        {
            uint* d32 = (uint*)db, t32 = (uint*)tb;
            // Ends of both buffers, needed because the masked step touches eight whole pixels even
            // when fewer remain.
            uint* dEnd = d32 + c.Dst.Length / 4, tEnd = t32 + c.Tex.Length / 4;
            for (int py = py0; py < py1; py++)
            {
                float v = v0 + (py + 0.5f - y0) * dv;
                uint* trow = t32 + Math.Clamp((int)MathF.Floor(v * c.TH), 0, c.TH - 1) * c.TW;
                uint* p = d32 + py * c.W + px0;
                int i = 0;
                if (run)
                {
                    uint* ts = trow + cols[0];
                    var all = Vector256<uint>.AllBitsSet;
                    var tint = (Vector256.Create((uint)cr), Vector256.Create((uint)cg), Vector256.Create((uint)cb), Vector256.Create((uint)ca));
                    if (plain) for (; i + 8 <= n; i += 8) BlendTexels(ts + i, p + i, all);
                    else for (; i + 8 <= n; i += 8) BlendTexelsTinted(ts + i, p + i, tint, all);
                    // The last few pixels: lanes past the end get alpha 0, which writes back what they read.
                    if (i < n && ts + i + 8 <= tEnd && p + i + 8 <= dEnd)
                    {
                        // With 3 pixels left, lanes 0 to 2 are kept and 3 to 7 get alpha 0. If
                        // eight pixels would run past either buffer, this step is skipped and the
                        // scalar loop finishes the row.
                        var mask = Vector256.LessThan(Lanes, Vector256.Create((uint)(n - i)));
                        if (plain) BlendTexels(ts + i, p + i, mask); else BlendTexelsTinted(ts + i, p + i, tint, mask);
                        i = n;
                    }
                }
                // Finishes the row after the vector steps, or draws all of it when the texels are
                // not consecutive.
                for (; i < n; i++)
                {
                    uint t = trow[cols[i]];
                    int sa = (int)(t >> 24);
                    if (sa == 0) continue;
                    if (plain)
                    {
                        // An opaque texel already carries alpha 255 and can be copied whole.
                        p[i] = sa == 255 ? t : Blend(t, p[i], (uint)sa);
                        continue;
                    }
                    int sr = Div255((int)(t & 255) * cr), sg = Div255((int)(t >> 8 & 255) * cg), sb = Div255((int)(t >> 16 & 255) * cb);
                    sa = Div255(sa * ca);
                    // The tint can bring a faint texel down to alpha 0, so this is tested again
                    // after the multiplication.
                    if (sa == 0) continue;
                    uint st = (uint)(sr | sg << 8 | sb << 16);
                    // st was packed without alpha, so full alpha has to be added when it is
                    // written directly.
                    p[i] = sa == 255 ? st | 0xFF000000 : Blend(st, p[i], (uint)sa);
                }
            }
        }
    }

    // Blend per 32-bit lane, exactly as Blend does it: x = s * sa + d * (255 - sa), then (x + 128 + (x >> 8)) >> 8.
    static Vector256<uint> Blend8(Vector256<uint> s, Vector256<uint> d, Vector256<uint> sa)
    {
        var m = Vector256.Create(0x00FF00FFu);
        var bias = Vector256.Create(0x00800080u);
        var ia = Vector256.Create(255u) - sa;
        // Each 32-bit lane holds two 16-bit fields, here red and blue; green and alpha follow in
        // the same way after a shift by 8.
        var rb = (s & m) * sa + (d & m) * ia;
        rb = Vector256.ShiftRightLogical(rb + bias + (Vector256.ShiftRightLogical(rb, 8) & m), 8) & m;
        var ga = ((Vector256.ShiftRightLogical(s, 8) & Vector256.Create(0xFFu)) | Vector256.Create(0xFF0000u)) * sa + (Vector256.ShiftRightLogical(d, 8) & m) * ia;
        ga = Vector256.ShiftRightLogical(ga + bias + (Vector256.ShiftRightLogical(ga, 8) & m), 8) & m;
        return rb | Vector256.ShiftLeft(ga, 8);
    }

    // Untinted texels: p = Blend(t, p, t.alpha), which leaves p as it is at alpha 0 and gives t at 255.
    static readonly Vector256<uint> Lanes = Vector256.Create(0u, 1, 2, 3, 4, 5, 6, 7);

    static unsafe void BlendTexels(uint* t, uint* p, Vector256<uint> mask)
    {
        var tv = Vector256.Load(t);
        var sa = Vector256.ShiftRightLogical(tv, 24) & mask;
        // When all eight lanes are transparent or masked off, the target is neither read nor
        // written.
        if (sa == Vector256<uint>.Zero) return;
        Blend8(tv, Vector256.Load(p), sa).Store(p);
    }

    // Tinted texels: each channel times the tint with Div255, then blended by the product alpha (as the scalar loop does).
    static unsafe void BlendTexelsTinted(uint* t, uint* p, (Vector256<uint> R, Vector256<uint> G, Vector256<uint> B, Vector256<uint> A) k, Vector256<uint> mask)
    {
        var tv = Vector256.Load(t);
        var ta = Vector256.ShiftRightLogical(tv, 24) & mask;
        if (ta == Vector256<uint>.Zero) return;
        var ff = Vector256.Create(0xFFu);
        var r = Div255x8((tv & ff) * k.R);
        var g = Div255x8((Vector256.ShiftRightLogical(tv, 8) & ff) * k.G);
        var b = Div255x8((Vector256.ShiftRightLogical(tv, 16) & ff) * k.B);
        var sa = Div255x8(ta * k.A) & mask;
        // The alpha byte stays empty because Blend8 ignores it and puts 255 in its place; the
        // product alpha goes in separately as sa.
        var st = r | Vector256.ShiftLeft(g, 8) | Vector256.ShiftLeft(b, 16);
        Blend8(st, Vector256.Load(p), sa).Store(p);
    }

    static Vector256<uint> Div255x8(Vector256<uint> x)
    {
        // Eight rounded divisions by 255 at once, for products up to 255 * 255. The result must
        // match Div255, or the vector and scalar parts of a row would differ.
        x += Vector256.Create(128u);
        return Vector256.ShiftRightLogical(x + Vector256.ShiftRightLogical(x, 8), 8);
    }

    static void Fill(Texture t, Rgba color)
    {
        // Views the bytes as whole pixels and overwrites the entire texture, without regard to
        // clip or stencil.
        var span = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(t.Pixels.AsSpan());
        span.Fill(color.ToRgba32());
    }

    /// <summary>
    /// Applies the stencil operation to pixel p first, and blends the colour only if that did not
    /// reject it. p counts pixels, so the stencil uses it directly and the colour bytes start at p
    /// * 4.
    /// </summary>
    static void Plot(ref Ctx c, byte[] dst, byte[] stencil, int p, int sr, int sg, int sb, int sa)
    {
        switch (c.Op)
        {
            case StencilOp.Test:
                // Reference 0 means no mask. Otherwise only pixels at exactly this mask depth are
                // drawn.
                if (c.Ref > 0 && stencil[p] != c.Ref) return;
                break;
            case StencilOp.Push:
                // Raises only pixels already inside the parent mask: with reference 2, pixels at 1
                // become 2 and the rest stay. A raised pixel no longer matches, so overlapping
                // triangles count it once. Transparent parts do not join the mask.
                if (stencil[p] != c.Ref - 1 || sa == 0) return;
                stencil[p] = (byte)c.Ref;
                break;
            case StencilOp.Pop:
                // Undoes a push by lowering matching pixels one level. The same shape must be
                // drawn again, since pixels it misses keep the deeper level.
                if (stencil[p] != c.Ref || sa == 0) return;
                stencil[p] = (byte)(c.Ref - 1);
                break;
        }
        // With colour writing off, a mask shape changes the stencil without being seen.
        if (!c.ColorWrite || sa == 0) return;
        int d = p * 4;
        if (sa == 255) { dst[d] = (byte)sr; dst[d + 1] = (byte)sg; dst[d + 2] = (byte)sb; dst[d + 3] = 255; return; }
        int ia = 255 - sa;
        // Adding 127 before the division rounds to the nearest value: 200 at alpha 128 over 100
        // gives (38300 + 127) / 255 = 150.
        dst[d] = (byte)((sr * sa + dst[d] * ia + 127) / 255);
        dst[d + 1] = (byte)((sg * sa + dst[d + 1] * ia + 127) / 255);
        dst[d + 2] = (byte)((sb * sa + dst[d + 2] * ia + 127) / 255);
        dst[d + 3] = (byte)(sa + (dst[d + 3] * ia + 127) / 255);
    }

    /// <summary>
    /// Tests each pixel centre in the clipped bounding box against three corner weights, then
    /// blends colours and UVs by those weights. This also covers quads that are rotated or have
    /// differing corner colours.
    /// </summary>
    static void Triangle(ref Ctx c, in DrawVertex a, in DrawVertex b, in DrawVertex d)
    {
        // Twice the signed area. Its sign depends on the winding, and dividing the weights by it
        // cancels that, so both windings are drawn. A triangle with almost no area is dropped
        // before the division.
        float area = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        int minX = Math.Max(c.X0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X))));
        // Here the upper bounds are included in the loops, hence the 1 taken off the excluded clip
        // edge.
        int maxX = Math.Min(c.X1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X))));
        int minY = Math.Max(c.Y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
        int maxY = Math.Min(c.Y1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
        if (maxX < minX || maxY < minY) return;
        float inv = 1f / area;
        var dst = c.Dst; var tex = c.Tex; var stencil = _stencil;
        for (int py = minY; py <= maxY; py++)
        {
            float y = py + 0.5f;
            for (int px = minX; px <= maxX; px++)
            {
                float x = px + 0.5f;
                // Weight of corner a: the area spanned by the point, b and d as a share of the
                // whole. It is 1 at a and 0 along the opposite edge; at the centroid all three
                // weights are one third.
                float w0 = ((b.X - x) * (d.Y - y) - (b.Y - y) * (d.X - x)) * inv;
                float w1 = ((d.X - x) * (a.Y - y) - (d.Y - y) * (a.X - x)) * inv;
                float w2 = 1f - w0 - w1;
                // A negative weight puts the centre beyond the edge opposite that corner; zero
                // still counts as inside.
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float cr = Ch(a.Color, 0) * w0 + Ch(b.Color, 0) * w1 + Ch(d.Color, 0) * w2;
                float cg = Ch(a.Color, 8) * w0 + Ch(b.Color, 8) * w1 + Ch(d.Color, 8) * w2;
                float cb = Ch(a.Color, 16) * w0 + Ch(b.Color, 16) * w1 + Ch(d.Color, 16) * w2;
                float ca = Ch(a.Color, 24) * w0 + Ch(b.Color, 24) * w1 + Ch(d.Color, 24) * w2;
                // The weighted channels are not negative, so adding 0.5 and truncating rounds to
                // the nearest integer.
                int sr = (int)(cr + 0.5f), sg = (int)(cg + 0.5f), sb = (int)(cb + 0.5f), sa = (int)(ca + 0.5f);
                if (!c.White)
                {
                    float u = a.U * w0 + b.U * w1 + d.U * w2, v = a.V * w0 + b.V * w1 + d.V * w2;
                    // Without the clamp, u = 1 would give column TW, one past the end of the row.
                    int tx = Math.Clamp((int)MathF.Floor(u * c.TW), 0, c.TW - 1), ty = Math.Clamp((int)MathF.Floor(v * c.TH), 0, c.TH - 1);
                    int ti = (ty * c.TW + tx) * 4;
                    sr = tex[ti] * sr / 255; sg = tex[ti + 1] * sg / 255; sb = tex[ti + 2] * sb / 255; sa = tex[ti + 3] * sa / 255;
                }
                Plot(ref c, dst, stencil, py * c.W + px, sr, sg, sb, sa);
            }
        }
    }

    /// <summary>
    /// Takes the 8-bit channel at the given shift, 0 for red up to 24 for alpha, as a float ready
    /// for weighting.
    /// </summary>
    static float Ch(uint c, int shift) => (c >> shift) & 255;
}
