/*
 * Checks that an assembly manifest is accepted only together with the signature and public key
 * that belong to it. Build makes the stored files, the version text and the signed manifest from
 * one TestContent, and the tests hand the results to AssembliesManifest.Verify. xUnit creates a
 * new instance for each case, so tampering in one case can't reach another.
 */
using System.Security.Cryptography;
using System.Text;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.Startup;

public sealed class AssembliesManifestTests : IDisposable
{
    private readonly TestContent m_Content = new();

    public void Dispose() => m_Content.Dispose();

    private (byte[] Manifest, string Sig, IReadOnlyList<TestContent.Stored> Stored) Build()
    {
        var stored = m_Content.BuildStored();
        var version = Encoding.UTF8.GetBytes(m_Content.VersionFileText(stored));
        var (manifest, sig) = m_Content.BuildManifest(version, stored);
        return (manifest, sig, stored);
    }

    [Fact]
    public void A_signed_manifest_verifies_and_lists_every_stored_file()
    {
        var (manifest, sig, stored) = Build();
        var m = AssembliesManifest.Verify(manifest, sig, m_Content.PublicKeyBase64);
        Assert.Equal(1, m.Version);
        foreach (var s in stored)
        {
            Assert.Equal(AssembliesManifest.Sha256Hex(s.Bytes), m.FindSha256(s.Name, s.PathRoot));
        }

        // The lookup goes by name and path root together: a known name under another root gives
        // null.
        Assert.Null(m.FindSha256(TestContent.MainName, "Other"));
    }

    public static TheoryData<string> Tamperings => new() { "byte", "signature", "key" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_changed_manifest_a_wrong_signature_or_another_key_is_refused(string what)
    {
        var (manifest, sig, _) = Build();
        var key = m_Content.PublicKeyBase64;
        switch (what)
        {
            case "byte":
                // Flipping a bit always changes the byte, whatever it held.
                manifest[10] ^= 1;
                break;
            case "signature":
                // Decoded and encoded again, so the signature stays valid Base64 and only its
                // bytes are wrong.
                var s = Convert.FromBase64String(sig);
                s[5] ^= 1;
                sig = Convert.ToBase64String(s);
                break;
            case "key":
                // A well-formed key of another pair, so the refusal comes from the mismatch and
                // not from parsing.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    key = Convert.ToBase64String(other.ExportSubjectPublicKeyInfo());
                }

                break;
        }

        Assert.Throws<AssemblyTrustException>(() => AssembliesManifest.Verify(manifest, sig, key));
    }
}
