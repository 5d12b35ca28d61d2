/*
 * Loads hot-update assemblies and the merged metadata file as bytes and hands them to a callback.
 * Both loads look up entries in the version list, verify the manifest if a file comes from the
 * read-write area, then start asynchronous reads. A hot-update load reads one file per assembly
 * and completes when its counter reaches zero; the metadata load reads one merged file and cuts it
 * into images. The two loads share the manifest and its refusal reason but keep separate callbacks
 * and tables. A failed file is reported to the failure callback and also raised.
 */
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// Reading the hot-update assemblies and the merged metadata file from local storage. A downloaded file is
/// checked against the signed manifest again right before its bytes are handed on, so a file changed on disk
/// after its download never runs.
/// </summary>
public sealed partial class AssembliesManager
{
    private OnLoadAssembliesCompleteCallback? m_OnLoadHotfixAssembliesCompleteCallback;
    private OnLoadAssembliesCompleteCallback? m_OnLoadAotAssembliesCompleteCallback;
    /// <summary>
    /// Files still awaited: starts at the number of configured names and drops for each unlisted
    /// name and each accepted file.
    /// </summary>
    private int m_LoadHotfixAssemblyCount;
    private readonly OrderedTable<string, byte[]> m_LoadHotfixAssemblyBytes;
    private readonly OrderedTable<string, byte[]> m_LoadAotAssemblyBytes;
    /// <summary>
    /// Names in configured order, kept because reads may finish in another order.
    /// </summary>
    private List<string>? m_LoadAssemblies;
    private AssembliesManifest? m_LoadManifest;
    /// <summary>
    /// Why the manifest was refused; while set, EnsureTrusted refuses read-write files without
    /// checking them one by one.
    /// </summary>
    private string? m_LoadTrustError;
    private Action<string>? m_OnLoadHotfixAssembliesFailure;
    private Action<string>? m_OnLoadAotAssembliesFailure;

    /// <summary>
    /// Without a failure callback, a failed file shows only as an exception raised from the load
    /// handler.
    /// </summary>
    public void LoadHotUpdateAssembliesByGroupName(string groupName, OnLoadAssembliesCompleteCallback callback) =>
        LoadHotUpdateAssembliesByGroupName(groupName, callback, null);

    /// <summary>
    /// As above; a file that is refused or can not be read also calls <paramref name="onFailure"/> once with the
    /// reason, since the load's callback then never comes.
    /// </summary>
    public void LoadHotUpdateAssembliesByGroupName(string groupName, OnLoadAssembliesCompleteCallback callback, Action<string>? onFailure)
    {
        // A finished load hands out this same table, so a receiver must take what it needs before
        // the next load empties it.
        m_LoadHotfixAssemblyBytes.Clear();
        m_OnLoadHotfixAssembliesCompleteCallback = callback;
        m_OnLoadHotfixAssembliesFailure = onFailure;
        var names = KelvoSettingsUtils.GetHotUpdateAssemblies(groupName);
        m_LoadAssemblies = names;
        m_LoadHotfixAssemblyCount = names.Count;
        // With no names no read would start, and so no handler would ever complete the load.
        if (names.Count == 0)
        {
            CompleteHotfixLoad(new OrderedTable<string, byte[]>(StringComparer.Ordinal));
            return;
        }

        var requests = new List<AssemblyInfo>();
        foreach (var name in names)
        {
            var info = FindAssemblyInfoByName(name);
            if (info is null)
            {
                // Not listed: nothing can be read for it, so the load completes without it.
                Logger.Error("Hot-update assembly '" + name + "' has no entry in the assembly version list.");
                // The counter must not wait for a file that is never read: with three names and
                // one unlisted, it falls to 2 and the second accepted file completes the load.
                m_LoadHotfixAssemblyCount--;
                continue;
            }

            requests.Add(info);
        }

        // Must come before the reads start, because their handlers rely on the manifest or refusal
        // reason it stores.
        PrepareTrust(requests);
        if (requests.Count == 0)
        {
            CompleteHotfixLoad(new OrderedTable<string, byte[]>(StringComparer.Ordinal));
            return;
        }

        foreach (var info in requests)
        {
            // The entry travels as user data, which tells the shared handler whose bytes arrived
            // and whether they need checking.
            LoadBytes(GetLoadUri(info), new LoadBytesCallbacks(OnLoadHotfixAssemblySuccess, OnLoadHotfixAssemblyFailure), info);
        }
    }

    public void LoadMetadataForAOTAssembly(OnLoadAssembliesCompleteCallback callback) => LoadMetadataForAOTAssembly(callback, null);

    /// <summary>As above; a merged metadata file that is refused or can not be read also calls <paramref name="onFailure"/>.</summary>
    public void LoadMetadataForAOTAssembly(OnLoadAssembliesCompleteCallback callback, Action<string>? onFailure)
    {
        m_LoadAotAssemblyBytes.Clear();
        m_OnLoadAotAssembliesCompleteCallback = callback;
        m_OnLoadAotAssembliesFailure = onFailure;
        if (Settings.AOTMetaAssemblies.Count == 0)
        {
            var cb = m_OnLoadAotAssembliesCompleteCallback;
            m_OnLoadAotAssembliesCompleteCallback = null;
            cb?.Invoke(new OrderedTable<string, byte[]>(StringComparer.Ordinal));
            return;
        }

        var info = FindAssemblyInfoByName(AssemblyFileData.GetMergedFileName());
        if (info is null)
        {
            // Nothing can be read for it: the load completes without metadata images rather than never.
            Logger.Error("The merged metadata file '" + AssemblyFileData.GetMergedFileName() + "' has no entry in the assembly version list.");
            var none = m_OnLoadAotAssembliesCompleteCallback;
            m_OnLoadAotAssembliesCompleteCallback = null;
            none?.Invoke(m_LoadAotAssemblyBytes);
            return;
        }

        PrepareTrust([info]);
        LoadBytes(GetLoadUri(info), new LoadBytesCallbacks(OnLoadAotAssemblySuccess, OnLoadAotAssemblyFailure), info);
    }

    /// <summary>
    /// Finds where an image lies inside the merged file. The list is chosen by where that file is
    /// loaded from, since positions from one copy need not fit the other. Returns null if that list
    /// is absent or lacks the name, and throws if the merged file itself has no entry.
    /// </summary>
    public AssemblyFileData? FindAssemblyFileDataByName(string fileName)
    {
        var merged = FindAssemblyInfoByName(AssemblyFileData.GetMergedFileName())
                     ?? throw new FrameworkException("File not find! 文件名为" + AssemblyFileData.GetMergedFileName());
        var list = merged.IsLoadReadOnly ? m_AotReadOnlyAssemblyFileDatas : m_AotReadWriteAssemblyFileDatas;
        if (list is null)
        {
            return null;
        }

        foreach (var data in list)
        {
            if (string.Equals(data.Name, fileName, StringComparison.Ordinal))
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>The file address an entry is read from: the package (hashed name) or the read-write area.</summary>
    internal static string GetLoadUri(AssemblyInfo info) =>
        Kelvo.Framework.Utility.Path.GetRemotePath(info.IsLoadReadOnly ? GetPackagePath(info) : GetLocalPath(info))!;

    /// <summary>Verifies the manifest once per load when any file comes from the read-write area.</summary>
    private void PrepareTrust(List<AssemblyInfo> requests)
    {
        // Only read-write files are checked against the manifest, so a load made up of package
        // files skips verification.
        if (!requests.Exists(i => !i.IsLoadReadOnly))
        {
            return;
        }

        // Both are reset so that the outcome of an earlier load can not decide this one.
        m_LoadManifest = null;
        m_LoadTrustError = null;
        try
        {
            m_LoadManifest = AssemblyTrust.VerifyFolder(ReadWriteAssemblyFolder, Settings.AssembliesVersionTextFileName);
        }
        catch (AssemblyTrustException ex)
        {
            // The refusal is stored, not thrown, so it surfaces in the handler of each read-write
            // file, where the failure callback is told.
            m_LoadTrustError = ex.Message;
            Logger.Error("Downloaded assemblies are refused: " + ex.Message);
        }
    }

    /// <summary>Throws the unreadable-file error when a downloaded file may not run.</summary>
    private void EnsureTrusted(string fileUri, AssemblyInfo? info, byte[] bytes)
    {
        if (info is null || info.IsLoadReadOnly)
        {
            return;
        }

        var fault = m_LoadTrustError;
        if (fault is null)
        {
            try
            {
                AssemblyTrust.CheckFile(m_LoadManifest, info, bytes);
            }
            catch (AssemblyTrustException ex)
            {
                fault = ex.Message;
            }
        }

        if (fault is not null)
        {
            Logger.Error("Assembly file '" + fileUri + "' refused: " + fault);
            // Raises a FrameworkException, the type the load handlers catch in order to report the
            // failure.
            throw InvalidLoad(fileUri, fault);
        }
    }

    private void OnLoadHotfixAssemblySuccess(string fileUri, byte[] bytes, float duration, object? userData)
    {
        var info = userData as AssemblyInfo;
        byte[] plain;
        try
        {
            // The check must see the bytes as stored on disk, so it precedes Decrypt, which
            // changes the array in place; decompression needs the decrypted bytes.
            EnsureTrusted(fileUri, info, bytes);
            EncryptUtils.Decrypt(bytes);
            plain = Kelvo.Framework.Utility.Compression.Decompress(bytes);
        }
        catch (FrameworkException ex)
        {
            // The counter is not lowered for a refused file, so the complete callback can not
            // follow this failure.
            ReportLoadFailure(ref m_OnLoadHotfixAssembliesFailure, ex.Message);
            throw;
        }

        m_LoadHotfixAssemblyCount--;
        if (info is not null)
        {
            m_LoadHotfixAssemblyBytes.Add(info.Name, plain);
        }

        if (m_LoadHotfixAssemblyCount > 0)
        {
            return;
        }

        // Rebuilds the table in configured order: if B arrived before A and the names are A, B, it
        // is refilled as A, B. The copy is needed because the table is cleared first, and the
        // ContainsKey test keeps a repeated name from being added twice.
        var copy = m_LoadHotfixAssemblyBytes.ToList();
        m_LoadHotfixAssemblyBytes.Clear();
        foreach (var name in m_LoadAssemblies ?? [])
        {
            foreach (var pair in copy)
            {
                if (string.Equals(pair.Key, name, StringComparison.Ordinal) && !m_LoadHotfixAssemblyBytes.ContainsKey(name))
                {
                    m_LoadHotfixAssemblyBytes.Add(name, pair.Value);
                }
            }
        }

        CompleteHotfixLoad(m_LoadHotfixAssemblyBytes);
    }

    private void CompleteHotfixLoad(OrderedTable<string, byte[]> table)
    {
        // The field is cleared before the call, so a callback that starts another load does not
        // have its new registration wiped afterwards.
        var cb = m_OnLoadHotfixAssembliesCompleteCallback;
        m_OnLoadHotfixAssembliesCompleteCallback = null;
        cb?.Invoke(table);
    }

    private void OnLoadHotfixAssemblyFailure(string fileUri, string errorMessage, object? userData)
    {
        var ex = InvalidLoad(fileUri, errorMessage);
        ReportLoadFailure(ref m_OnLoadHotfixAssembliesFailure, ex.Message);
        throw ex;
    }

    private void OnLoadAotAssemblySuccess(string fileUri, byte[] bytes, float duration, object? userData)
    {
        byte[] plain;
        try
        {
            // Unlike the hot-update files, the merged file is only decompressed, with no
            // decryption step.
            EnsureTrusted(fileUri, userData as AssemblyInfo, bytes);
            plain = Kelvo.Framework.Utility.Compression.Decompress(bytes);
        }
        catch (FrameworkException ex)
        {
            ReportLoadFailure(ref m_OnLoadAotAssembliesFailure, ex.Message);
            throw;
        }

        using (var stream = new MemoryStream(plain, writable: false))
        using (var reader = new BinaryReader(stream))
        {
            foreach (var name in Settings.AOTMetaAssemblies)
            {
                // A configured name without position data is skipped, so the result can hold fewer
                // images than there are names.
                var data = FindAssemblyFileDataByName(name);
                if (data is null)
                {
                    continue;
                }

                stream.Seek(data.StartPosition, SeekOrigin.Begin);
                // Positions count within the decompressed data and EndPosition is inclusive, hence
                // the + 1: a start of 100 and an end of 149 give 50 bytes.
                var image = reader.ReadBytes((int)(data.EndPosition - data.StartPosition + 1));
                m_LoadAotAssemblyBytes.Add(data.Name, image);
            }
        }

        var cb = m_OnLoadAotAssembliesCompleteCallback;
        m_OnLoadAotAssembliesCompleteCallback = null;
        cb?.Invoke(m_LoadAotAssemblyBytes);
    }

    private void OnLoadAotAssemblyFailure(string fileUri, string errorMessage, object? userData)
    {
        var ex = InvalidLoad(fileUri, errorMessage);
        ReportLoadFailure(ref m_OnLoadAotAssembliesFailure, ex.Message);
        throw ex;
    }

    /// <summary>Tells the caller once that its load will not complete; the exception is raised as before.</summary>
    private static void ReportLoadFailure(ref Action<string>? handler, string message)
    {
        // Taking the handler by reference empties the caller's field before the call, so if
        // several files of one load fail, only the first is reported.
        var report = handler;
        handler = null;
        report?.Invoke(message);
    }

    /// <summary>
    /// Gives read errors and trust refusals the same message form; a null or empty reason is shown
    /// as "&lt;Empty&gt;".
    /// </summary>
    private static FrameworkException InvalidLoad(string fileUri, string? errorMessage) =>
        new(Kelvo.Framework.Utility.Text.Format("Load assembly '{0}' is invalid, error message is '{1}'.", fileUri, string.IsNullOrEmpty(errorMessage) ? "<Empty>" : errorMessage));
}
