using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class CrossPlatformTests : IDisposable
{
    private const string RecorderClass = "test.Recorder";
    private readonly EngineFixture m_Engine = new();
    private readonly CapturingLogHelper m_Log = new();
    private readonly List<string> m_JavaCalls = new();

    public CrossPlatformTests()
    {
        FrameworkLog.SetLogHelper(m_Log);
        FrameworkLog.MinimumLevel = FrameworkLogLevel.Debug;

        // A Java class whose static field "instance" holds an object; every call is recorded with its arguments.
        var recorder = new SimulatedJavaClass(RecorderClass) { Constructor = (_, args) => Record("<init>", args) };
        recorder.Methods["hello"] = (_, args) => Record("hello", args);
        recorder.StaticMethods["shout"] = (_, args) => Record("shout", args);
        recorder.StaticMethods["post"] = (_, args) =>
        {
            ((JavaProxy)args[0]!).Invoke("run", []);
            return Record("post", []);
        };
        recorder.StaticFields["instance"] = recorder.NewObject();
        JavaVirtualMachine.DefineClass(recorder);
    }

    public void Dispose()
    {
        CrossPlatformManagerIOS.HandelCamera = null;
        m_Engine.Dispose();
    }

    private string Record(string method, object?[] args)
    {
        var text = method + "(" + string.Join(",", args.Select(a => a?.ToString() ?? "null")) + ")";
        m_JavaCalls.Add(text);
        return text;
    }

    private (MessengerComponent Bus, CrossPlatformComponent Bridge) Scene()
    {
        var framework = new SceneObject("CrossPlatform");
        return (framework.AddComponent<MessengerComponent>(), framework.AddComponent<CrossPlatformComponent>());
    }

    [Fact]
    public void A_native_message_reaches_every_handler_of_the_native_call_event()
    {
        var (bus, _) = Scene();
        var seen = new List<object?>();
        bus.RegisterEvent(EventNameMain.EVENT_NATIVE_CALL_ENGINE, s => seen.Add("1:" + s));
        bus.RegisterEvent(EventNameMain.EVENT_NATIVE_CALL_ENGINE, s => seen.Add("2:" + s));

        NativeMessages.Send("CrossPlatform", "NativeCallEngine", "abc");
        Assert.Empty(seen);
        m_Engine.Step();

        Assert.Equal(["1:abc", "2:abc"], seen);
        Assert.Contains((FrameworkLogLevel.Debug, "abc"), m_Log.Lines);
    }

    [Fact]
    public void A_native_message_without_handlers_does_nothing()
    {
        Scene();
        NativeMessages.Send("CrossPlatform", "NativeCallEngine", "abc");
        m_Engine.Step();

        Assert.DoesNotContain(EngineLog.Entries, e => e.Type >= LogType.Warning);
    }

    [Fact]
    public void Camera_request_goes_to_the_platform_manager()
    {
        var (_, bridge) = Scene();
        bridge.OpenCamera();
        Assert.Equal([(FrameworkLogLevel.Debug, "handelCamera:调用原生handelCamera")], m_Log.Lines);

        m_Log.Lines.Clear();
        new CrossPlatformManagerPC().handelCamera();
        Assert.Empty(m_Log.Lines);

        var ios = new CrossPlatformManagerIOS();
        Assert.Throws<EntryPointNotFoundException>(ios.handelCamera);
        var calls = 0;
        CrossPlatformManagerIOS.HandelCamera = () => calls++;
        ios.handelCamera();
        Assert.Equal(1, calls);
    }

    public static TheoryData<object[]?, string?> MapCalls => new()
    {
        { null, null },
        { [], null },
        { [5, "x"], null },
        { [null!, "x"], null },
        { ["maps/a.map", 3], "Native method called, opening map from path: maps/a.map" },
    };

    [Theory]
    [MemberData(nameof(MapCalls))]
    public void Open_map_logs_only_for_a_leading_text(object[]? objects, string? line)
    {
        CrossPlatformRoute.openMapFromNative(objects!);
        if (line is null)
        {
            Assert.Empty(m_Log.Lines);
        }
        else
        {
            Assert.Equal([(FrameworkLogLevel.Info, line)], m_Log.Lines);
        }
    }

    [Fact]
    public void Posting_to_the_ui_thread_runs_the_action_off_the_main_thread()
    {
        using var done = new ManualResetEventSlim();
        var ranOn = 0;
        CrossPlatformManagerAndroid.RunOnAndroidUIThread(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            done.Set();
        });

        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, ranOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CallRunnable_releases_the_handle_with_or_without_an_action(bool withAction)
    {
        var ran = false;
        var obj = new JavaClass(RecorderClass);
        CrossPlatformManagerAndroid.CallRunnable(obj, "post", true, withAction ? () => ran = true : null);

        Assert.True(obj.IsReleased);
        Assert.Equal(withAction, ran);
        Assert.Equal(withAction ? ["post()"] : [], m_JavaCalls);
    }

    [Fact]
    public void Static_call_with_an_absent_single_argument_passes_no_arguments()
    {
        var obj = new JavaClass(RecorderClass);
        CrossPlatformManagerAndroid.CallStaticMethod(obj, "shout", (object?)null);
        CrossPlatformManagerAndroid.CallStaticMethod(new JavaClass(RecorderClass), "shout", (object?)"x");
        CrossPlatformManagerAndroid.CallStaticMethod(new JavaClass(RecorderClass), "shout", new object[] { 1, 2 });
        CrossPlatformManagerAndroid.CallStaticMethod(new JavaClass(RecorderClass), "shout", (object[]?)null);

        Assert.Equal(["shout()", "shout(x)", "shout(1,2)", "shout()"], m_JavaCalls);
        Assert.True(obj.IsReleased);
    }

    [Fact]
    public void Find_object_helpers_call_through_the_found_object_and_release_both_handles()
    {
        var before = JavaVirtualMachine.LiveHandleCount;

        var none = CrossPlatformManagerAndroid.FindObject_CallStaticMethod<string>(RecorderClass, "instance", true, "shout", null);
        var some = CrossPlatformManagerAndroid.FindObject_CallStaticMethod<string>(RecorderClass, "instance", true, "shout", ["a"]);
        CrossPlatformManagerAndroid.FindObject_CallMethod(RecorderClass, "instance", true, "hello", ["b"]);
        var hello = CrossPlatformManagerAndroid.FindObject_CallMethod<string>(RecorderClass, "instance", true, "hello", []);

        Assert.Equal("shout()", none);
        Assert.Equal("shout(a)", some);
        Assert.Equal("hello()", hello);
        Assert.Equal(["shout()", "shout(a)", "hello(b)", "hello()"], m_JavaCalls);
        Assert.Equal(before, JavaVirtualMachine.LiveHandleCount);
    }

    [Fact]
    public void Create_object_helpers_construct_then_call_and_release_the_new_object()
    {
        var before = JavaVirtualMachine.LiveHandleCount;

        CrossPlatformManagerAndroid.CreateObject_CallMethod(RecorderClass, [7], "hello", null);
        var result = CrossPlatformManagerAndroid.CreateObject_CallStaticMethod<string>(RecorderClass, null, "shout", ["z"]);
        CrossPlatformManagerAndroid.CreateObject_CallStaticMethod(RecorderClass, null, "shout", (object?)"y");

        Assert.Equal("shout(z)", result);
        Assert.Equal(["<init>(7)", "hello()", "<init>()", "shout(z)", "<init>()", "shout(y)"], m_JavaCalls);
        Assert.Equal(before, JavaVirtualMachine.LiveHandleCount);
        Assert.Equal("shout(q)", CrossPlatformManagerAndroid.CreateClass_CallStaticMethod<string>(RecorderClass, "shout", ["q"]));
        Assert.Equal(Application.Identifier, CrossPlatformManagerAndroid.CallMethod<string>(CrossPlatformManagerAndroid.GetCurrentActivity, "getPackageName", null));
    }
}
