using System.Reflection;

namespace Zorvane.Protocol;

/// <summary>
/// Base64 over the alphabet shared with the game server: a permutation of the standard 64 digits,
/// pad "=". The permutation is the build setting <c>ZorvaneBase64Alphabet</c> (Directory.Build.props),
/// stamped into the assembly so that every peer built from this tree reads the same value.
/// </summary>
/// <remarks>The scripts see it as <c>Base64</c>; the host adds <c>DecodeLBB</c>, which hands a byte string to them.</remarks>
public sealed class Base64
{
    /// <summary>Name of the assembly metadata entry that carries the alphabet.</summary>
    public const string AlphabetMetadataKey = "Zorvane.Base64Alphabet";

    internal const string StandardAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    private static readonly Base64 inst = new(ReadAlphabet());

    /// <summary>Digit value = position; the ASCII codes of the 64 digits.</summary>
    private readonly byte[] code = new byte[64];

    /// <summary>reverse[code[i]] = i; every other entry is 0.</summary>
    private readonly byte[] reverse = new byte[128];

    internal Base64(string alphabet)
    {
        Validate(alphabet);
        for (int i = 0; i < 64; i++)
        {
            code[i] = (byte)alphabet[i];
            reverse[code[i]] = (byte)i;
        }
    }

    /// <summary>The shared codec.</summary>
    public static Base64 Inst => inst;

    /// <summary>The alphabet in use, digit value = position.</summary>
    public static string Alphabet => System.Text.Encoding.ASCII.GetString(inst.code);

    /// <summary>The Base64 text of <paramref name="input"/>, as ASCII bytes.</summary>
    public byte[] Encode(byte[] input)
    {
        int n = input.Length;
        var output = new byte[4 * ((n + 2) / 3)];
        int i = 0, o = 0;
        for (; i + 2 < n; i += 3)
        {
            int b0 = input[i], b1 = input[i + 1], b2 = input[i + 2];
            output[o++] = code[b0 >> 2];
            output[o++] = code[((b0 & 3) << 4) | (b1 >> 4)];
            output[o++] = code[((b1 & 15) << 2) | (b2 >> 6)];
            output[o++] = code[b2 & 63];
        }
        if (n - i == 1)
        {
            int b0 = input[i];
            output[o++] = code[b0 >> 2];
            output[o++] = code[(b0 & 3) << 4];
        }
        else if (n - i == 2)
        {
            int b0 = input[i], b1 = input[i + 1];
            output[o++] = code[b0 >> 2];
            output[o++] = code[((b0 & 3) << 4) | (b1 >> 4)];
            output[o++] = code[(b1 & 15) << 2];
        }
        while (o < output.Length)
            output[o++] = (byte)'=';
        return output;
    }

    /// <summary>
    /// The bytes of a Base64 text. A length that is not a multiple of 4 is logged and gives a
    /// zero-filled result of the computed size; a byte of 128 or more is refused.
    /// </summary>
    public byte[] Decode(byte[] input)
    {
        int n = input.Length;
        int pad = 0;
        if (n >= 4)
        {
            bool last = input[n - 1] == '=';
            bool before = input[n - 2] == '=';
            pad = last && before ? 2 : last || before ? 1 : 0;
        }
        var output = new byte[3 * (n / 4) - pad];
        if (n == 0)
            return output;
        if (n % 4 != 0)
        {
            NetLog.Error("error buffer: " + input);
            return output;
        }
        foreach (byte c in input)
            if (c >= 128)
                throw new ArgumentException($"Base64 text holds the byte {c}, which is not an ASCII character");

        int i = 0, o = 0;
        for (; i + 4 <= n - pad; i += 4)
        {
            int d0 = reverse[input[i]], d1 = reverse[input[i + 1]], d2 = reverse[input[i + 2]], d3 = reverse[input[i + 3]];
            output[o++] = (byte)((d0 << 2) | (d1 >> 4));
            output[o++] = (byte)(((d1 & 15) << 4) | (d2 >> 2));
            output[o++] = (byte)(((d2 & 3) << 6) | d3);
        }
        if (pad == 2)
        {
            int d0 = reverse[input[i]], d1 = reverse[input[i + 1]];
            output[o] = (byte)((d0 << 2) | (d1 >> 4));
        }
        else if (pad == 1)
        {
            int d0 = reverse[input[i]], d1 = reverse[input[i + 1]], d2 = reverse[input[i + 2]];
            output[o++] = (byte)((d0 << 2) | (d1 >> 4));
            output[o] = (byte)(((d1 & 15) << 4) | (d2 >> 2));
        }
        return output;
    }

    private static string ReadAlphabet()
    {
        var entry = typeof(Base64).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == AlphabetMetadataKey);
        return entry?.Value ?? throw new InvalidOperationException(
            $"the build did not stamp the Base64 alphabet ({AlphabetMetadataKey}); set ZorvaneBase64Alphabet in Directory.Build.props");
    }

    private static void Validate(string alphabet)
    {
        if (alphabet.Length != 64 || alphabet.Distinct().Count() != 64 || alphabet.Any(c => !StandardAlphabet.Contains(c)))
            throw new InvalidOperationException($"the Base64 alphabet must be a permutation of {StandardAlphabet}, got \"{alphabet}\"");
    }
}
