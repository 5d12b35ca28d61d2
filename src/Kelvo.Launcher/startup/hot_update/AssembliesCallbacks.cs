/*
 * Signatures by which the assembly steps answer their caller; a finished load hands over file
 * bytes in a table keyed by assembly name.
 */
using Kelvo.Framework;

namespace Main.Runtime;

public delegate void OnInitAssembliesCompleteCallback();

public delegate void CheckAssembliesVersionListCompleteCallback(CheckVersionListResult result);

public delegate void CheckAssembliesCompleteCallback(int updateCount, long updateTotalLength);

public delegate void UpdateAssembliesCompleteCallback(string groupName, bool result);

public delegate void OnLoadAssembliesCompleteCallback(OrderedTable<string, byte[]> loadCompleteAssemblies);
