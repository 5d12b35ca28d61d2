using System.Security.Cryptography;

namespace Kelvo.ContentBuilder;

/// <summary>
/// The ECDSA P-256 key that signs the assembly manifest. It lives outside the repository (by default in
/// the user's configuration folder) and is made only when asked for, readable by its owner only.
/// </summary>
public static class SigningKey
{
    public static string DefaultPath
    {
        get
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config))
            {
                config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            }

            return Path.Combine(config, "kelvo", "content-signing-key.pem");
        }
    }

    /// <summary>
    /// Loads the key at <paramref name="path"/>. A missing file is an error unless <paramref name="create"/>
    /// asks for a new key there: a mistyped path must not silently give content that no package accepts.
    /// </summary>
    public static ECDsa LoadOrCreate(string path, bool create, out bool created)
    {
        var full = Path.GetFullPath(path);
        created = false;
        if (!create && !File.Exists(full))
        {
            throw new ContentBuildException($"Signing key '{full}' does not exist; ask for a new key to make one there.");
        }

        var key = ECDsa.Create();
        if (File.Exists(full))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(full));
            }
            catch (Exception ex) when (ex is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new ContentBuildException($"Signing key '{full}' is not a PEM EC private key: {ex.Message}");
            }

            if (key.KeySize != 256)
            {
                key.Dispose();
                throw new ContentBuildException($"Signing key '{full}' is not a P-256 key.");
            }

            return key;
        }

        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(full, System.Text.Encoding.ASCII, options))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
            writer.Write('\n');
        }

        created = true;
        return key;
    }

    /// <summary>The public half as the launcher's settings carry it: base64 of the SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
