namespace Kelvo.Engine;

/// <summary>
/// The simulated Android side of the Java bridge: the classes that handles reach by name, the player class
/// whose static "currentActivity" is the running activity, and Android's UI thread. Tests may define further
/// classes or replace the facts the activity reports.
/// </summary>
public static class JavaVirtualMachine
{
    /// <summary>The engine's Android player class, holding the current activity.</summary>
    public const string PlayerClassName = "com.kelvo.engine.KelvoPlayer";

    // Each host has its own Android side, so the UI thread's work reaches the host that posted it.
    private sealed class HostFields
    {
        public readonly object Lock = new();
        public readonly Dictionary<string, SimulatedJavaClass> Classes = new(StringComparer.Ordinal);
        public int LiveHandles;
        public int PackageVersionCode;
        public readonly AndroidUiThread UiThread = new();
        public bool Stocked;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    // Stocked with the Android side on first use in each host.
    private static HostFields Host
    {
        get
        {
            var s = s_Host.Value;
            if (!Volatile.Read(ref s.Stocked))
            {
                lock (s.Lock)
                {
                    if (!s.Stocked)
                    {
                        Stock(s);
                        Volatile.Write(ref s.Stocked, true);
                    }
                }
            }

            return s;
        }
    }

    /// <summary>The installed package's version code that the package manager reports.</summary>
    public static int PackageVersionCode
    {
        get => Host.PackageVersionCode;
        set => Host.PackageVersionCode = value;
    }

    /// <summary>Handles made and not yet released.</summary>
    public static int LiveHandleCount => Volatile.Read(ref Host.LiveHandles);

    public static AndroidUiThread UiThread => Host.UiThread;

    public static void DefineClass(SimulatedJavaClass javaClass)
    {
        var host = Host;
        lock (host.Lock)
        {
            host.Classes[javaClass.Name] = javaClass;
        }
    }

    public static void RemoveClass(string className)
    {
        var host = Host;
        lock (host.Lock)
        {
            host.Classes.Remove(className);
        }
    }

    internal static SimulatedJavaClass FindClass(string className)
    {
        var host = Host;
        lock (host.Lock)
        {
            return host.Classes.TryGetValue(className, out var c) ? c : throw new JavaException("java.lang.ClassNotFoundException: " + className);
        }
    }

    internal static void HandleMade() => Interlocked.Increment(ref Host.LiveHandles);

    internal static void HandleReleased() => Interlocked.Decrement(ref Host.LiveHandles);

    /// <summary>Back to the stock Android side: the player class, its activity and the package manager.</summary>
    public static void Reset() => Stock(Host);

    private static void Stock(HostFields state)
    {
        lock (state.Lock)
        {
            state.Classes.Clear();
            Volatile.Write(ref state.LiveHandles, 0);
            state.PackageVersionCode = 1;
            var uiThread = state.UiThread;

            var packageInfo = new SimulatedJavaClass("android.content.pm.PackageInfo");
            var packageManager = new SimulatedJavaClass("android.content.pm.PackageManager");
            packageManager.Methods["getPackageInfo"] = (_, args) =>
            {
                if (args.Length != 2 || args[0] is not string name || args[1] is not int)
                {
                    throw new JavaException("java.lang.NoSuchMethodError: getPackageInfo");
                }

                if (name != Application.Identifier)
                {
                    throw new JavaException("android.content.pm.PackageManager$NameNotFoundException: " + name);
                }

                var info = packageInfo.NewObject();
                info.Fields["packageName"] = name;
                info.Fields["versionCode"] = state.PackageVersionCode;
                info.Fields["versionName"] = Application.Version;
                return info;
            };

            var activityClass = new SimulatedJavaClass("android.app.Activity");
            var manager = packageManager.NewObject();
            activityClass.Methods["getPackageManager"] = (_, _) => manager;
            activityClass.Methods["getPackageName"] = (_, _) => Application.Identifier;
            activityClass.Methods["runOnUiThread"] = (_, args) =>
            {
                if (args.Length != 1 || args[0] is not JavaProxy { JavaInterface: "java.lang.Runnable" } runnable)
                {
                    throw new JavaException("java.lang.NoSuchMethodError: runOnUiThread");
                }

                uiThread.Post(() => runnable.Invoke("run", []));
                return null;
            };

            var player = new SimulatedJavaClass(PlayerClassName);
            player.StaticFields["currentActivity"] = activityClass.NewObject();

            foreach (var c in new[] { packageInfo, packageManager, activityClass, player })
            {
                state.Classes[c.Name] = c;
            }
        }
    }
}

/// <summary>
/// Android's UI thread: one thread of its own that runs posted work in order, beside the engine's main thread.
/// A failure in posted work is written to the console and the thread goes on.
/// </summary>
public sealed class AndroidUiThread
{
    private readonly object m_Lock = new();
    private readonly Queue<Action> m_Queue = new();
    private Thread? m_Thread;

    /// <summary>Managed id of the UI thread, 0 until it has started.</summary>
    public int ManagedThreadId { get; private set; }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (m_Lock)
        {
            m_Queue.Enqueue(action);
            if (m_Thread is null)
            {
                m_Thread = new Thread(Run) { IsBackground = true, Name = "Android UI thread" };
                m_Thread.Start();
            }

            Monitor.PulseAll(m_Lock);
        }
    }

    private void Run()
    {
        ManagedThreadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            Action next;
            lock (m_Lock)
            {
                while (m_Queue.Count == 0)
                {
                    Monitor.Wait(m_Lock);
                }

                next = m_Queue.Dequeue();
            }

            try
            {
                next();
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }
}
