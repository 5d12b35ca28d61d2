/*
 * Carries up to ten untyped values and nine callbacks in one object. The slots have no set meaning
 * here, so sender and handler must agree on which slot holds what and on its type.
 */
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>A pooled payload for messages that carry values (filled and sent by the game logic).</summary>
public class MessengerInfo : IReference
{
    public object? param1;
    public object? param2;
    public object? param3;
    public object? param4;
    public object? param5;
    public object? param6;
    public object? param7;
    public object? param8;
    public object? param9;
    public object? param10;
    public Action? action1;
    public Action? action2;
    public Action? action3;
    public Action<object?>? actionOneParam1;
    public Action<object?>? actionOneParam2;
    public Action<object?>? actionOneParam3;
    public Action<object?, object?>? actionTwoParam1;
    public Action<object?, object?>? actionTwoParam2;
    public Action<object?, object?>? actionTwoParam3;

    /// <summary>
    /// Drops each reference so that a reused instance shows no old values and keeps nothing alive.
    /// A field added above must be reset here too.
    /// </summary>
    public void Clear()
    {
        param1 = param2 = param3 = param4 = param5 = param6 = param7 = param8 = param9 = param10 = null;
        action1 = action2 = action3 = null;
        actionOneParam1 = actionOneParam2 = actionOneParam3 = null;
        actionTwoParam1 = actionTwoParam2 = actionTwoParam3 = null;
    }
}
