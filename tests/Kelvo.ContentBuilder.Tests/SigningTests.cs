/*
 * Checks deterministic content signing and the life of the key file behind it. The signature tests
 * hold DeterministicEcdsa against a known answer and against the platform's own verifier; the key
 * tests go through SigningKey directly and through repeated publishes of one ContentSource. The
 * tests share no state, since each makes the keys, folder or source it needs.
 */
using System.Security.Cryptography;
using System.Text;
using Kelvo.ContentBuilder;

namespace Kelvo.ContentBuilder.Tests;

public class SigningTests
{
    [Fact]
    public void Nonce_and_signature_follow_the_published_test_vector()
    {
        // RFC 6979, A.2.5: P-256, SHA-256, message "sample".
        using var key = ECDsa.Create(new ECParameters
        {
            Curve = ECCurve.NamedCurves.nistP256,
            D = Convert.FromHexString("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721"),
            Q = new ECPoint
            {
                X = Convert.FromHexString("60FED4BA255A9D31C961EB74C6356D68C049B8923B61FA6CE669622E60F29FB6"),
                Y = Convert.FromHexString("7903FE1008B8BC99A41AE9E95628BC64F2F1B20C2D7E9F5177A3C294D4462299"),
            },
        });
        var signature = DeterministicEcdsa.SignData(key, Encoding.ASCII.GetBytes("sample"));
        // The expected value is r followed by s, 32 bytes each. A random nonce would give another
        // r on each run, so equality also proves that the nonce is derived from key and message.
        Assert.Equal(
            "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716" + "F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8",
            Convert.ToHexString(signature));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    public void Signatures_verify_with_the_platform_and_one_content_gives_one_signature(int length)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var data = RandomNumberGenerator.GetBytes(length);
        var signature = DeterministicEcdsa.SignData(key, data);

        Assert.Equal(64, signature.Length);
        // The verifier receives the public half alone. The format named below is the plain 64-byte
        // pair of r and s, not a DER sequence, whose length varies.
        using var verifier = ECDsa.Create();
        verifier.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        Assert.True(verifier.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        Assert.Equal(signature, DeterministicEcdsa.SignData(key, data));
        Assert.NotEqual(signature, DeterministicEcdsa.SignData(other, data));
        // For length 0 this compares empty content with the single byte 0, so even the smallest
        // addition has to change the signature.
        Assert.NotEqual(signature, DeterministicEcdsa.SignData(key, [.. data, 0]));
    }

    [Fact]
    public void A_key_on_another_curve_is_refused()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var ex = Assert.Throws<ContentBuildException>(() => DeterministicEcdsa.SignData(key, [1, 2, 3]));
        Assert.Contains("P-256", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Publishing_with_another_key_than_the_last_publish_warns()
    {
        using var source = new ContentSource();
        Assert.Empty(source.Publish().Warnings);
        Assert.Empty(source.Publish().Warnings);
        // The two publishes above shared one key file and had to stay quiet. Removing it forces a
        // new key while the source keeps what was published before.
        File.Delete(source.KeyPath);
        var third = source.Publish();
        Assert.True(third.KeyCreated);
        Assert.Contains(third.Warnings, w => w.Contains("signed with another key", StringComparison.Ordinal));
    }

    [Fact]
    public void Key_is_made_only_when_asked_for_its_owner_only_and_then_reused()
    {
        var folder = Directory.CreateTempSubdirectory("kelvo-key-").FullName;
        try
        {
            // The "nested" folder does not exist yet: the refused load must leave it unmade, and
            // the creating load must make it.
            var path = Path.Combine(folder, "nested", "signing.pem");
            var missing = Assert.Throws<ContentBuildException>(() => SigningKey.LoadOrCreate(path, create: false, out _));
            Assert.Contains("signing.pem' does not exist", missing.Message, StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(folder, "nested")));

            string first;
            using (var key = SigningKey.LoadOrCreate(path, create: true, out var created))
            {
                Assert.True(created);
                first = SigningKey.PublicKeyText(key);
            }

            if (!OperatingSystem.IsWindows())
            {
                // Compared for equality, not for single flags, so any extra group or other
                // permission fails the test. The guard is there because this call throws on
                // Windows.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }

            using (var again = SigningKey.LoadOrCreate(path, create: true, out var createdAgain))
            {
                Assert.False(createdAgain);
                Assert.Equal(first, SigningKey.PublicKeyText(again));
            }

            // create: true covers an absent file only; an unreadable one has to throw, not be
            // replaced by a new key.
            File.WriteAllText(path, "not a key");
            var ex = Assert.Throws<ContentBuildException>(() => SigningKey.LoadOrCreate(path, create: true, out _));
            Assert.Contains("is not a PEM EC private key", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
