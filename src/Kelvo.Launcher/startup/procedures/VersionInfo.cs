namespace Main.Runtime
{
    /// <summary>The resource version file's record ("ResourceVersion.txt").</summary>
    public class VersionInfo
    {
        public bool ForceUpdateGame;
        public string LatestGameVersion = null!;
        public int InternalGameVersion;
        public int InternalResourceVersion;
        public string GameUpdateUrl = null!;
        public int VersionListLength;
        public int VersionListHashCode;
        public int VersionListZipLength;
        public int VersionListZipHashCode;
    }
}

namespace Main.Runtime.Procedure
{
    /// <summary>Per-kind state of one version-check pass.</summary>
    public class CheckVersionInfo
    {
        public ResourcesType ResourcesType;
        public int DownLoadCount;
        public bool LatestComplete;
        public bool UpdateVersionFlag;

        public CheckVersionInfo(ResourcesType resourcesType, int downLoadCount, bool latestComplete, bool updateVersionFlag)
        {
            ResourcesType = resourcesType;
            DownLoadCount = downLoadCount;
            LatestComplete = latestComplete;
            UpdateVersionFlag = updateVersionFlag;
        }
    }
}
