using Kelvo.HotUpdate;
using Kelvo.Tests.Support;

namespace Kelvo.HotUpdate.Tests;

public class HotUpdateRuntimeTests
{
    private const string EntrySource = """
        public static class AppMain
        {
            public static object[] Received;
            public static void Entrance(object[] args) { Received = args; }
        }
        """;

    [Fact]
    public void Loaded_assembly_entry_is_found_and_invoked()
    {
        var image = TinyCompiler.Compile("HotEntry" + Guid.NewGuid().ToString("N"), EntrySource);
        var asm = HotUpdateRuntime.LoadAssembly(image);
        var type = HotUpdateRuntime.FindType(asm, "AppMain");
        Assert.NotNull(type);
        var method = HotUpdateRuntime.FindPublicMethod(type!, "Entrance");
        Assert.NotNull(method);
        var payload = new object[] { new List<string> { "x" } };
        HotUpdateRuntime.Invoke(method!, type, [payload]);
        Assert.Same(payload, type!.GetField("Received")!.GetValue(null));
        Assert.Null(HotUpdateRuntime.FindPublicMethod(type!, "Missing"));
        Assert.Null(HotUpdateRuntime.FindType(asm, "Nope"));
    }

    [Fact]
    public void Same_image_twice_gives_the_same_assembly_and_a_changed_image_loads_anew()
    {
        var name = "HotTwice" + Guid.NewGuid().ToString("N");
        var v1 = TinyCompiler.Compile(name, "public static class V { public static int N => 1; }");
        var v2 = TinyCompiler.Compile(name, "public static class V { public static int N => 2; }");
        var a = HotUpdateRuntime.LoadAssembly(v1);
        Assert.Same(a, HotUpdateRuntime.LoadAssembly(v1));
        var b = HotUpdateRuntime.LoadAssembly(v2);
        Assert.NotSame(a, b);
        Assert.Equal(2, b.GetType("V")!.GetProperty("N")!.GetValue(null));
    }

    [Fact]
    public void A_hot_update_assembly_resolves_one_loaded_before_it()
    {
        var libName = "HotLib" + Guid.NewGuid().ToString("N");
        var lib = TinyCompiler.Compile(libName, "public static class Lib { public static int Answer() => 42; }");
        var app = TinyCompiler.CompileWith("HotApp" + Guid.NewGuid().ToString("N"), "public static class AppMain { public static int Entrance(object[] a) => Lib.Answer(); }", lib);
        HotUpdateRuntime.LoadAssembly(lib);
        var asm = HotUpdateRuntime.LoadAssembly(app);
        var m = HotUpdateRuntime.FindPublicMethod(asm.GetType("AppMain")!, "Entrance")!;
        Assert.Equal(42, HotUpdateRuntime.Invoke(m, null, [Array.Empty<object>()]));
    }

    [Fact]
    public void Exceptions_of_the_entry_are_not_wrapped()
    {
        var image = TinyCompiler.Compile("HotThrow" + Guid.NewGuid().ToString("N"), "public static class AppMain { public static void Entrance(object[] a) { throw new System.InvalidOperationException(\"boom\"); } }");
        var type = HotUpdateRuntime.LoadAssembly(image).GetType("AppMain")!;
        var ex = Assert.Throws<InvalidOperationException>(() => HotUpdateRuntime.Invoke(HotUpdateRuntime.FindPublicMethod(type, "Entrance")!, type, [Array.Empty<object>()]));
        Assert.Equal("boom", ex.Message);
    }

    [Fact]
    public void Bytes_that_are_no_assembly_are_refused_on_load()
    {
        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadAssembly([1, 2, 3, 4]));
    }

    public static TheoryData<byte[]> BadImages()
    {
        var good = TinyCompiler.Compile("HotBad", "public class X {}");
        var truncated = good.AsSpan(0, good.Length / 2).ToArray();
        var noMagic = (byte[])good.Clone();
        noMagic[0] = 0;
        var zeros = new byte[4096];
        return new TheoryData<byte[]> { Array.Empty<byte>(), new byte[] { 0x4D, 0x5A }, truncated, noMagic, zeros };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Metadata_supplement_of_a_bad_image_gives_an_error_code(byte[] image)
    {
        Assert.Equal(MetadataSupplementResult.BadImageFormat, HotUpdateRuntime.LoadMetadataForAOTAssembly(image, MetadataSupplementMode.SuperSet));
    }

    [Fact]
    public void Metadata_supplement_accepts_a_well_formed_image_once()
    {
        var image = TinyCompiler.Compile("AotMeta" + Guid.NewGuid().ToString("N"), "public class G<T> { public T V; }");
        Assert.Equal(MetadataSupplementResult.Ok, HotUpdateRuntime.LoadMetadataForAOTAssembly(image, MetadataSupplementMode.SuperSet));
        Assert.Equal(MetadataSupplementResult.AlreadySupplemented, HotUpdateRuntime.LoadMetadataForAOTAssembly(image, MetadataSupplementMode.SuperSet));
        Assert.Equal(MetadataSupplementResult.InvalidMode, HotUpdateRuntime.LoadMetadataForAOTAssembly(image, (MetadataSupplementMode)7));
    }

    [Fact]
    public void Consistent_mode_wants_the_assembly_the_application_runs()
    {
        var foreign = TinyCompiler.Compile("AotForeign" + Guid.NewGuid().ToString("N"), "public class F {}");
        Assert.Equal(MetadataSupplementResult.AssemblyNotInApplication, HotUpdateRuntime.LoadMetadataForAOTAssembly(foreign, MetadataSupplementMode.Consistent));
        var own = File.ReadAllBytes(typeof(HotUpdateRuntime).Assembly.Location);
        Assert.NotEqual(MetadataSupplementResult.AssemblyNotInApplication, HotUpdateRuntime.LoadMetadataForAOTAssembly(own, MetadataSupplementMode.Consistent));
    }
}
