/*
 * Turns a digest and an ECDSA private key into a signature using plain BigInteger arithmetic on a
 * prime-field curve. SignDigest reads the curve and key as integers, then pulls candidates one at
 * a time from the lazy Nonces generator until one gives non-zero r and s. For each, Multiply walks
 * the base point through Double and Add in Jacobian form, and Affine brings the result back to an
 * x coordinate. The point formulas expect coordinates already reduced to 0..prime-1 and hand back
 * the same. No state is kept between calls.
 */
using System.Numerics;
using System.Security.Cryptography;

namespace Sablecove.Tools.Build;

/// <summary>
/// ECDSA signatures whose per-signature number is derived from the key and the digest (HMAC-SHA256 as in
/// RFC 6979) instead of drawn at random, so the same content signed with the same key gives the same 64 bytes and a
/// rebuild of a signed bundle is byte-identical. Any ECDSA verifier accepts them. The curve comes from the key's own
/// explicit parameters. The arithmetic is not constant-time: it serves the content tool, which signs offline.
/// </summary>
internal static class DeterministicEcdsa
{
    /// <summary>Signs a digest as r || s (fixed-size big-endian fields), checked with the key before it is returned.</summary>
    public static byte[] SignDigest(ECDsa key, ReadOnlySpan<byte> digest)
    {
        var p = key.ExportExplicitParameters(includePrivateParameters: true);
        var curve = p.Curve;
        // Binary-field curves carry no Prime, and the point formulas below hold only modulo a
        // prime, so such keys are refused here.
        if (p.D is null || curve.Prime is null || curve.Order is null || curve.A is null || curve.G.X is null || curve.G.Y is null)
        {
            throw new CryptographicException("the signing key has no private part or no prime curve");
        }
        // The byte length of the order sets the width of r, s and the HMAC inputs: 32 for a
        // 256-bit order, 66 for a 521-bit one.
        int size = curve.Order.Length;
        var prime = ToInt(curve.Prime);
        var order = ToInt(curve.Order);
        var a = ToInt(curve.A);
        var d = ToInt(p.D);
        // Bits2Int only limits the bit count, so its result can still reach or exceed the order;
        // the remainder brings it below.
        var e = Bits2Int(digest, order) % order;
        var g = new Point(ToInt(curve.G.X), ToInt(curve.G.Y), BigInteger.One);

        foreach (var k in Nonces(p.D, e, order, size))
        {
            var r = Affine(Multiply(g, k, prime, a), prime) % order;
            if (r.IsZero)
            {
                // Continuing resumes the generator after its yield, which updates its HMAC state
                // and so gives a different candidate.
                continue;
            }
            var s = ModInverse(k, order) * (e + (r * d)) % order;
            if (s.IsZero)
            {
                continue;
            }
            var signature = new byte[size * 2];
            Write(r, signature.AsSpan(0, size));
            Write(s, signature.AsSpan(size, size));
            // Checking against the key's own implementation keeps an arithmetic mistake here from
            // leaving as a bad signature.
            if (!key.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                throw new CryptographicException("a deterministic signature did not verify");
            }
            return signature;
        }
        throw new CryptographicException("no signature could be made");
    }

    /// <summary>The candidate numbers of RFC 6979 §3.2 for HMAC-SHA256, in order.</summary>
    private static IEnumerable<BigInteger> Nonces(byte[] privateKey, BigInteger e, BigInteger order, int size)
    {
        // Fixed-width fields keep leading zeros, so the HMAC input has the same length whatever
        // the size of the key or digest integer.
        var x = new byte[size];
        Write(ToInt(privateKey), x);
        var h = new byte[size];
        Write(e, h);  // bits2octets of the digest: its integer reduced modulo the order
        var v = Enumerable.Repeat((byte)1, 32).ToArray();
        var k = new byte[32];
        k = HMACSHA256.HashData(k, Join(v, 0, x, h));
        v = HMACSHA256.HashData(k, v);
        k = HMACSHA256.HashData(k, Join(v, 1, x, h));
        v = HMACSHA256.HashData(k, v);
        while (true)
        {
            // Blocks of 32 bytes are gathered until the order's width is covered: a 66-byte order
            // takes three blocks, 96 bytes, of which the first 66 are used.
            var t = new List<byte>(size);
            while (t.Count < size)
            {
                v = HMACSHA256.HashData(k, v);
                t.AddRange(v);
            }
            // Out-of-range candidates are dropped, not reduced, since a remainder would favour
            // small values.
            var candidate = Bits2Int(t.ToArray().AsSpan(0, size), order);
            if (candidate > BigInteger.Zero && candidate < order)
            {
                yield return candidate;
            }
            // Runs after a rejected candidate and also when the caller asks for another; without
            // it the generator would not follow the RFC sequence.
            k = HMACSHA256.HashData(k, Join(v, 0, Array.Empty<byte>(), Array.Empty<byte>()));
            v = HMACSHA256.HashData(k, v);
        }
    }

    private static byte[] Join(byte[] v, byte separator, byte[] x, byte[] h)
    {
        var joined = new byte[v.Length + 1 + x.Length + h.Length];
        v.CopyTo(joined, 0);
        joined[v.Length] = separator;
        x.CopyTo(joined, v.Length + 1);
        h.CopyTo(joined, v.Length + 1 + x.Length);
        return joined;
    }

    /// <summary>The leftmost bits of a byte string, as many as the order has.</summary>
    private static BigInteger Bits2Int(ReadOnlySpan<byte> bytes, BigInteger order)
    {
        var value = ToInt(bytes);
        // A 48-byte digest with a 256-bit order has 384 - 256 = 128 excess bits, which are shifted
        // off the right; a digest shorter than the order is kept whole.
        long excess = (bytes.Length * 8L) - order.GetBitLength();
        return excess > 0 ? value >> (int)excess : value;
    }

    private readonly record struct Point(BigInteger X, BigInteger Y, BigInteger Z)
    {
        public bool IsInfinity => Z.IsZero;
    }

    /// <summary>
    /// Double-and-add from the top bit down, starting at infinity (Z = 0). For k = 5, binary 101,
    /// the result goes g, 2g, 4g, then 5g.
    /// </summary>
    private static Point Multiply(Point g, BigInteger k, BigInteger prime, BigInteger a)
    {
        var result = new Point(BigInteger.One, BigInteger.One, BigInteger.Zero);
        for (long bit = (long)k.GetBitLength() - 1; bit >= 0; bit--)
        {
            result = Double(result, prime, a);
            if (!(k >> (int)bit).IsEven)
            {
                result = Add(result, g, prime, a);
            }
        }
        return result;
    }

    // Jacobian coordinates: (X, Y, Z) stands for (X / Z², Y / Z³).
    private static Point Double(Point q, BigInteger prime, BigInteger a)
    {
        // A point with Y = 0 is its own negative, so doubling it gives infinity.
        if (q.IsInfinity || q.Y.IsZero)
        {
            return new Point(BigInteger.One, BigInteger.One, BigInteger.Zero);
        }
        var yy = q.Y * q.Y % prime;
        var s = 4 * q.X * yy % prime;
        var zz = q.Z * q.Z % prime;
        var m = ((3 * q.X * q.X) + (a * zz % prime * zz)) % prime;
        var x = Mod((m * m) - (2 * s), prime);
        var y = Mod((m * (s - x)) - (8 * yy * yy), prime);
        var z = 2 * q.Y * q.Z % prime;
        return new Point(x, y, z);
    }

    private static Point Add(Point q, Point r, BigInteger prime, BigInteger a)
    {
        if (q.IsInfinity)
        {
            return r;
        }
        if (r.IsInfinity)
        {
            return q;
        }
        var z1z1 = q.Z * q.Z % prime;
        var z2z2 = r.Z * r.Z % prime;
        var u1 = q.X * z2z2 % prime;
        var u2 = r.X * z1z1 % prime;
        var s1 = q.Y * r.Z % prime * z2z2 % prime;
        var s2 = r.Y * q.Z % prime * z1z1 % prime;
        // Equal u values mean equal affine x. The points are then either the same, where the
        // general formula would collapse to Z = 0 and Double must be used, or opposites, whose sum
        // is infinity. Comparing directly works only because both sides are reduced and
        // non-negative.
        if (u1 == u2)
        {
            return s1 == s2 ? Double(q, prime, a) : new Point(BigInteger.One, BigInteger.One, BigInteger.Zero);
        }
        var h = Mod(u2 - u1, prime);
        var rr = Mod(s2 - s1, prime);
        var hh = h * h % prime;
        var hhh = h * hh % prime;
        var v = u1 * hh % prime;
        var x = Mod((rr * rr) - hhh - (2 * v), prime);
        var y = Mod((rr * (v - x)) - (s1 * hhh), prime);
        var z = h * q.Z % prime * r.Z % prime;
        return new Point(x, y, z);
    }

    /// <summary>
    /// Returns just x = X / Z², as signing has no use for y. Infinity gives 0, because the inverse
    /// of 0 comes out as 0, and SignDigest then skips that candidate.
    /// </summary>
    private static BigInteger Affine(Point q, BigInteger prime)
    {
        var zInverse = ModInverse(q.Z, prime);
        return q.X * zInverse % prime * zInverse % prime;
    }

    /// <summary>
    /// Fermat's little theorem, so the modulus must be prime: for 3 modulo 7, 3^5 = 243 leaves 5,
    /// and 3 * 5 = 15 leaves 1.
    /// </summary>
    private static BigInteger ModInverse(BigInteger value, BigInteger modulus) => BigInteger.ModPow(value, modulus - 2, modulus);

    /// <summary>
    /// The % operator keeps the sign of the dividend: -3 % 7 is -3, which becomes 4 here. Needed
    /// wherever a subtraction can go below zero.
    /// </summary>
    private static BigInteger Mod(BigInteger value, BigInteger modulus)
    {
        var m = value % modulus;
        return m.Sign < 0 ? m + modulus : m;
    }

    /// <summary>
    /// Read as unsigned, since a leading byte of 0x80 or more would otherwise make the number
    /// negative.
    /// </summary>
    private static BigInteger ToInt(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    /// <summary>
    /// Right-aligns the value and zeroes the bytes before it. A value wider than the field makes
    /// the slice throw instead of being cut short.
    /// </summary>
    private static void Write(BigInteger value, Span<byte> field)
    {
        field.Clear();
        int length = value.GetByteCount(isUnsigned: true);
        value.TryWriteBytes(field[(field.Length - length)..], out _, isUnsigned: true, isBigEndian: true);
    }
}
