/*
 * Answers the camera request with a log line and offers static helpers that turn class, field and
 * method names into a Java call. The target may be the caller's handle, a new instance, an object
 * found in a class field, or the class itself. Calls on a given or new object run through
 * Releasing, calls on a field's object through OnFoundObject, and both wrap the call in using
 * scopes so that handles are disposed even when it throws. ParamsOrEmpty lets callers pass null
 * for "no arguments" in the helpers that use it.
 */
using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>
/// The Android platform manager, with helpers that reach Java classes and objects through the engine's Java
/// bridge. The call helpers release the handle they are given or make; the current-activity property and the
/// class-handle helpers release nothing. The helpers are internal only so that tests can reach them.
/// </summary>
public class CrossPlatformManagerAndroid : ICrossPlatformManager
{
    /// <summary>
    /// One shared instance serves the calls without arguments; with length zero it has no element
    /// that a callee could overwrite.
    /// </summary>
    private static readonly object[] s_EmptyParams = [];

    public void handelCamera()
    {
        Logger.Debug("handelCamera:调用原生handelCamera");
    }

    /// <summary>
    /// Looks the activity up again on each read instead of caching it, so the result follows the
    /// static field's present value. Disposing it is the caller's job; RunOnAndroidUIThread does so
    /// by passing it to CallRunnable.
    /// </summary>
    internal static JavaObject GetCurrentActivity
    {
        get
        {
            var player = new JavaClass(JavaVirtualMachine.PlayerClassName);
            return player.GetStatic<JavaObject>("currentActivity");
        }
    }

    /// <summary>
    /// The pattern fails for null as well as for length 0. An array holding a single null has
    /// length 1 and therefore counts as available.
    /// </summary>
    internal static bool ParamIsAvailable(object[]? param) => param is { Length: > 0 };

    /// <summary>
    /// ParamIsAvailable has ruled out null before the "!" is reached. A filled array is passed on
    /// as the same instance, not copied.
    /// </summary>
    private static object[] ParamsOrEmpty(object[]? param) => ParamIsAvailable(param) ? param! : s_EmptyParams;

    /// <summary>
    /// Ownership goes to the caller; the CreateObject helpers hand the instance straight to a call
    /// helper that disposes it.
    /// </summary>
    internal static JavaObject CreateJavaObject(string className, object[]? classParams) =>
        new(className, ParamsOrEmpty(classParams));

    /// <summary>Posts the action to Android's UI thread; it runs there, beside the main thread.</summary>
    internal static void RunOnAndroidUIThread(Action? action) => CallRunnable(GetCurrentActivity, "runOnUiThread", false, action);

    /// <summary>
    /// Consumes obj, so the caller must not use the handle afterwards. With runOnUiThread, Android
    /// may run the action later than this method returns, so the action must not rely on obj.
    /// </summary>
    internal static void CallRunnable(JavaObject obj, string methodName, bool methodIsStatic, Action? action)
    {
        using (obj)
        {
            // Tested inside the using block so that a null action still disposes obj, although no
            // Java call is made.
            if (action is null)
            {
                return;
            }

            var runnable = new JavaRunnable(action);
            // The runnable is the only argument, so the named Java method has to accept exactly
            // one Runnable.
            if (methodIsStatic)
            {
                obj.CallStatic(methodName, runnable);
            }
            else
            {
                obj.Call(methodName, runnable);
            }
        }
    }

    internal static void CallMethod(JavaObject obj, string methodName, object[]? methodParams) =>
        Releasing(obj, o => o.Call(methodName, ParamsOrEmpty(methodParams)));

    /// <summary>
    /// Releasing returns from inside its using block, so the result is obtained before obj is
    /// disposed. Only obj is disposed here, not the result.
    /// </summary>
    internal static T CallMethod<T>(JavaObject obj, string methodName, object[]? methodParams) =>
        Releasing(obj, o => o.Call<T>(methodName, ParamsOrEmpty(methodParams)));

    /// <summary>
    /// A null methodParam means an empty argument list, not one argument that is null; the value 5
    /// becomes the list [5].
    /// </summary>
    internal static void CallStaticMethod(JavaObject obj, string methodName, object? methodParam) =>
        Releasing(obj, o => o.CallStatic(methodName, methodParam is null ? s_EmptyParams : [methodParam]));

    /// <summary>
    /// The compile-time type picks this overload: object[] lands here, and so does string[] through
    /// array covariance, and the elements become separate Java arguments. The same array typed as
    /// object goes to the overload above as one argument.
    /// </summary>
    internal static void CallStaticMethod(JavaObject obj, string methodName, object[]? methodParams) =>
        Releasing(obj, o => o.CallStatic(methodName, ParamsOrEmpty(methodParams)));

    internal static T CallStaticMethod<T>(JavaObject obj, string methodName, object[]? methodParams) =>
        Releasing(obj, o => o.CallStatic<T>(methodName, ParamsOrEmpty(methodParams)));

    // The void forms pass the argument list as given; the generic forms pass params or empty.
    internal static void FindObject_CallMethod(string className, string fieldName, bool isFieldStatic, string methodName, object[]? methodParams) =>
        OnFoundObject(className, fieldName, isFieldStatic, found => found.Call(methodName, methodParams!));

    internal static T FindObject_CallMethod<T>(string className, string fieldName, bool isFieldStatic, string methodName, object[]? methodParams) =>
        OnFoundObject(className, fieldName, isFieldStatic, found => found.Call<T>(methodName, ParamsOrEmpty(methodParams)));

    /// <summary>
    /// The static method is requested through the object in the field, so that object's class
    /// matters here, which can differ from className.
    /// </summary>
    internal static void FindObject_CallStaticMethod(string className, string fieldName, bool isFieldStatic, string methodName, object[]? methodParams) =>
        OnFoundObject(className, fieldName, isFieldStatic, found => found.CallStatic(methodName, methodParams!));

    internal static T FindObject_CallStaticMethod<T>(string className, string fieldName, bool isFieldStatic, string methodName, object[]? methodParams) =>
        OnFoundObject(className, fieldName, isFieldStatic, found => found.CallStatic<T>(methodName, ParamsOrEmpty(methodParams)));

    /// <summary>
    /// CallMethod disposes the new instance, so nothing is left for the caller to release.
    /// </summary>
    internal static void CreateObject_CallMethod(string className, object[]? classParams, string methodName, object[]? methodParams) =>
        CallMethod(CreateJavaObject(className, classParams), methodName, methodParams);

    internal static T CreateObject_CallMethod<T>(string className, object[]? classParams, string methodName, object[]? methodParams) =>
        CallMethod<T>(CreateJavaObject(className, classParams), methodName, methodParams);

    /// <summary>
    /// Constructs an instance first, so the constructor's effects happen even though the method is
    /// static; CreateClass_CallStaticMethod makes such a call without one.
    /// </summary>
    internal static void CreateObject_CallStaticMethod(string className, object[]? classParams, string methodName, object[]? methodParams) =>
        CallStaticMethod(CreateJavaObject(className, classParams), methodName, methodParams);

    internal static void CreateObject_CallStaticMethod(string className, object[]? classParams, string methodName, object? methodParam) =>
        CallStaticMethod(CreateJavaObject(className, classParams), methodName, methodParam);

    internal static T CreateObject_CallStaticMethod<T>(string className, object[]? classParams, string methodName, object[]? methodParams) =>
        CallStaticMethod<T>(CreateJavaObject(className, classParams), methodName, methodParams);

    /// <summary>
    /// Needs no instance: the call goes to the class handle, and null or empty methodParams become
    /// an empty list.
    /// </summary>
    internal static void CreateClass_CallStaticMethod(string className, string methodName, object[]? methodParams)
    {
        var javaClass = new JavaClass(className);
        javaClass.CallStatic(methodName, ParamsOrEmpty(methodParams));
    }

    internal static T CreateClass_CallStaticMethod<T>(string className, string methodName, object[]? methodParams)
    {
        var javaClass = new JavaClass(className);
        return javaClass.CallStatic<T>(methodName, ParamsOrEmpty(methodParams));
    }

    internal static T GetField<T>(string className, string fieldName, bool isFieldStatic)
    {
        var javaClass = new JavaClass(className);
        return isFieldStatic ? javaClass.GetStatic<T>(fieldName) : javaClass.Get<T>(fieldName);
    }

    /// <summary>
    /// The caller owns the returned handle; OnFoundObject holds it in a using declaration.
    /// </summary>
    private static JavaObject FindObject(JavaClass javaClass, string fieldName, bool isFieldStatic) =>
        isFieldStatic ? javaClass.GetStatic<JavaObject>(fieldName) : javaClass.Get<JavaObject>(fieldName);

    /// <summary>Makes the call on <paramref name="obj"/> and releases it, whatever the call does.</summary>
    private static void Releasing(JavaObject obj, Action<JavaObject> call)
    {
        using (obj)
        {
            call(obj);
        }
    }

    /// <summary>
    /// The value returned by call is evaluated before obj is disposed, so call may read from obj
    /// freely but must not keep it for later use.
    /// </summary>
    private static T Releasing<T>(JavaObject obj, Func<JavaObject, T> call)
    {
        using (obj)
        {
            return call(obj);
        }
    }

    /// <summary>Makes the call on the object in the class's field; releases the found object, then the class handle.</summary>
    private static void OnFoundObject(string className, string fieldName, bool isFieldStatic, Action<JavaObject> call)
    {
        using var javaClass = new JavaClass(className);
        // Using locals are disposed in reverse order, so this line must follow the class handle.
        // If the lookup throws, the class handle is still disposed.
        using var found = FindObject(javaClass, fieldName, isFieldStatic);
        call(found);
    }

    private static T OnFoundObject<T>(string className, string fieldName, bool isFieldStatic, Func<JavaObject, T> call)
    {
        using var javaClass = new JavaClass(className);
        using var found = FindObject(javaClass, fieldName, isFieldStatic);
        return call(found);
    }
}
