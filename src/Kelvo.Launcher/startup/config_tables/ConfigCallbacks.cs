/*
 * Signatures by which the configuration-table steps answer their caller; updateTotalLength is in
 * bytes, summed from KiB sizes.
 */
using Kelvo.Framework;

namespace Main.Runtime;

public delegate void OnInitConfigCompleteCallback();

public delegate void CheckConfigVersionListCompleteCallback(CheckVersionListResult result);

public delegate void CheckConfigCompleteCallback(int updateCount, long updateTotalLength);

public delegate void UpdateConfigCompleteCallback(bool result);
