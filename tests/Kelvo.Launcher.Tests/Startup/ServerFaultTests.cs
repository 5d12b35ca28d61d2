namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// Faults on the version files of the check, or a persistent folder that can not be written: the check dialog,
/// and skipping runs the last accepted set.
/// </summary>
public sealed class VersionFileFaultTests : ServerFaultRoads
{
    public static TheoryData<Fault, FileKind, End> Rows =>
        RowsFor(FileKind.VersionRecord, FileKind.ConfigVersionList, FileKind.AssemblyVersionList, FileKind.Manifest, FileKind.Signature, FileKind.PersistentFolder);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_fault_ends_in_a_dialog_keeps_the_accepted_records_and_the_last_set_still_starts(Fault fault, FileKind kind, End end) =>
        RunFaultRoad(fault, kind, end);
}

/// <summary>Faults on the resource version list (during the check) and on a resource file (during the update).</summary>
public sealed class ResourceFaultTests : ServerFaultRoads
{
    public static TheoryData<Fault, FileKind, End> Rows => RowsFor(FileKind.ResourceVersionList, FileKind.ResourceFile);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_fault_ends_in_a_dialog_keeps_the_accepted_records_and_the_last_set_still_starts(Fault fault, FileKind kind, End end) =>
        RunFaultRoad(fault, kind, end);
}

/// <summary>Faults on a configuration table, an assembly or the merged metadata file: the update's failure dialog.</summary>
public sealed class CodeAndTableFaultTests : ServerFaultRoads
{
    public static TheoryData<Fault, FileKind, End> Rows => RowsFor(FileKind.ConfigTable, FileKind.Assembly, FileKind.MergedMetadata);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_fault_ends_in_a_dialog_keeps_the_accepted_records_and_the_last_set_still_starts(Fault fault, FileKind kind, End end) =>
        RunFaultRoad(fault, kind, end);
}

/// <summary>What a failed, skipped or cut-short update leaves: the last runnable set, or the new one whole.</summary>
public sealed class FailedUpdateTests : ServerFaultRoads
{
    [Theory]
    [InlineData(FileKind.Assembly, false)]
    [InlineData(FileKind.ConfigTable, false)]
    [InlineData(FileKind.Assembly, true)]
    [InlineData(FileKind.MergedMetadata, true)]
    [InlineData(FileKind.ConfigTable, true)]
    [InlineData(FileKind.ResourceFile, true)]
    public void The_last_set_starts_with_no_server_at_all_after_a_failed_update(FileKind kind, bool resourcesChange) =>
        RunFailedUpdateThenNoServer(kind, resourcesChange);

    [Fact]
    public void Skip_after_the_resource_list_arrived_runs_the_previous_set() =>
        RunSkipAfterTheResourceList();

    [Fact]
    public void A_resource_move_cut_short_by_a_kill_is_finished_at_the_next_start() =>
        RunResourceMoveCutShortByAKill();
}
