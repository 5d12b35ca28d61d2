using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests;

public sealed class JavaBridgeTests : IDisposable
{
    private readonly EngineFixture m_Engine = new(RuntimePlatform.Android);

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Current_activity_reports_the_package_name_and_version_code()
    {
        JavaVirtualMachine.PackageVersionCode = 4711;
        var before = JavaVirtualMachine.LiveHandleCount;

        using (var player = new JavaClass(JavaVirtualMachine.PlayerClassName))
        using (var activity = player.GetStatic<JavaObject>("currentActivity"))
        using (var manager = activity.Call<JavaObject>("getPackageManager"))
        {
            var name = activity.Call<string>("getPackageName");
            Assert.Equal(Application.Identifier, name);
            using var info = manager.Call<JavaObject>("getPackageInfo", name, 0);
            Assert.Equal(4711, info.Get<int>("versionCode"));
            Assert.Throws<JavaException>(() => manager.Call<JavaObject>("getPackageInfo", "other.package", 0));
        }

        Assert.Equal(before, JavaVirtualMachine.LiveHandleCount);
    }

    [Fact]
    public void Run_on_ui_thread_runs_the_action_on_a_thread_of_its_own()
    {
        using var done = new ManualResetEventSlim();
        var ranOn = 0;
        using (var player = new JavaClass(JavaVirtualMachine.PlayerClassName))
        using (var activity = player.GetStatic<JavaObject>("currentActivity"))
        {
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                done.Set();
            }));
        }

        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(JavaVirtualMachine.UiThread.ManagedThreadId, ranOn);
    }

    [Fact]
    public void Missing_classes_members_and_released_handles_fail_clearly()
    {
        var missing = Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing"));
        Assert.StartsWith("java.lang.ClassNotFoundException", missing.Message);

        var player = new JavaClass(JavaVirtualMachine.PlayerClassName);
        Assert.StartsWith("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => player.GetStatic<JavaObject>("nope")).Message);
        Assert.StartsWith("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => player.CallStatic("nope")).Message);
        Assert.Throws<JavaException>(() => player.GetStatic<int>("currentActivity"));

        player.Dispose();
        player.Dispose();
        Assert.True(player.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => player.GetStatic<JavaObject>("currentActivity"));
    }

    [Fact]
    public void Handles_are_converted_to_their_objects_on_the_way_in()
    {
        var seen = new List<object?>();
        var box = new SimulatedJavaClass("test.Box") { Constructor = (o, args) => o.Fields["value"] = args.Length > 0 ? args[0] : null };
        box.StaticMethods["take"] = (_, args) =>
        {
            seen.AddRange(args);
            return args[0];
        };
        JavaVirtualMachine.DefineClass(box);

        using var inner = new JavaObject("test.Box", 5);
        using var boxClass = new JavaClass("test.Box");
        using var back = boxClass.CallStatic<JavaObject>("take", inner);

        var obj = Assert.IsType<SimulatedJavaObject>(Assert.Single(seen));
        Assert.Equal(5, obj.Fields["value"]);
        Assert.Equal(5, back.Get<int>("value"));
        Assert.Equal(5L, back.Get<long>("value"));
    }
}
