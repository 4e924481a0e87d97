/*
 * Times DES encryption of a 1,000,000-byte buffer and the derivation of 10,000 shared secrets,
 * each beside a .NET equivalent. Setup prepares the inputs once, so the timed methods only read
 * shared arrays.
 */
using System.Numerics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Zorvane.Host.Net;

namespace Zorvane.Bench.Net;

/// <summary>DES of 1 MB and 10,000 key-exchange secrets, against .NET's DES and BigInteger.ModPow.</summary>
[MemoryDiagnoser]
public class CryptBench
{
    private const int Secrets = 10_000;
    private readonly byte[] key = Convert.FromHexString("133457799BBCDFF1");
    private byte[] text = [];
    private byte[] padded = [];
    private byte[][] peers = [];
    private byte[][] privates = [];
    private DES des = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the plaintext between runs; the exchange keys come from
        // Crypt.RandomKey instead.
        var rng = new Random(42);
        text = new byte[1_000_000];
        rng.NextBytes(text);
        // Rounds up to the next multiple of 8, adding a whole block when already aligned:
        // 1,000,000 becomes 1,000,008. PaddingMode.None needs whole blocks.
        padded = new byte[(text.Length + 8) & ~7];
        text.CopyTo(padded, 0);
        // The marker byte 0x80 follows the text; the remaining bytes stay zero.
        padded[text.Length] = 0x80;
        des = DES.Create();
        des.Key = key;
        peers = Enumerable.Range(0, Secrets).Select(_ => Crypt.DhExchange(Crypt.RandomKey())).ToArray();
        privates = Enumerable.Range(0, Secrets).Select(_ => Crypt.RandomKey()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => des.Dispose();

    [Benchmark]
    public byte[] DesEncode_1MB() => Crypt.DesEncode(key, text);

    [Benchmark]
    public byte[] DotNetDes_1MB() => des.EncryptEcb(padded, PaddingMode.None);

    [Benchmark(OperationsPerInvoke = Secrets)]
    public ulong DhSecret()
    {
        // XORing the secrets into a returned value keeps each result in use.
        ulong acc = 0;
        for (int i = 0; i < Secrets; i++)
            acc ^= BitConverter.ToUInt64(Crypt.DhSecret(peers[i], privates[i]));
        return acc;
    }

    [Benchmark(OperationsPerInvoke = Secrets)]
    public ulong BigIntegerModPow()
    {
        BigInteger p = Crypt.P;
        ulong acc = 0;
        for (int i = 0; i < Secrets; i++)
            acc ^= (ulong)BigInteger.ModPow(BitConverter.ToUInt64(peers[i]), BitConverter.ToUInt64(privates[i]), p);
        return acc;
    }
}
