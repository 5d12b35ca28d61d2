using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>The steps the assembly and the configuration staging take alike with their pending folder.</summary>
internal static class StagedFolder
{
    /// <summary>Forgets what an earlier pass left half done; a promotion cut short is finished first.</summary>
    public static void Reset(string pending, Action promote)
    {
        ResumePromotion(pending, promote);
        PendingSet.Discard(pending);
    }

    /// <summary>Finishes a promotion that a kill cut short, so the target holds one whole set again.</summary>
    public static void ResumePromotion(string pending, Action promote)
    {
        if (PendingSet.IsPromoting(pending))
        {
            promote();
        }
    }

    /// <summary>Drops the pending set (the user skipped this version); failures only reach the log.</summary>
    public static void Discard(string pending)
    {
        try
        {
            PendingSet.Discard(pending);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Can not remove '" + pending + "': " + ex.Message);
        }
    }
}
