/*
 * Turns joystick and button calls into lookups by event name in the inherited function table,
 * where a name without a function does nothing. Bind before Start runs, or the script's "Start"
 * function is missed.
 */
using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>The on-screen joystick and two buttons, forwarded to script functions; never called per frame.</summary>
public class TouchBehaviour : ScriptBehaviourBase
{
    /// <summary>
    /// A second binding adds to the table, so repeating an event name throws, and functions added
    /// before the duplicate stay bound.
    /// </summary>
    public override void SetLuaBehaviourFunc(string[] funcNameArr, LuaFunction[] funcArr, string displayName)
    {
        EngineLog.Log("SetLuaBehaviourFunc");
        base.SetLuaBehaviourFunc(funcNameArr, funcArr, displayName);
    }

    /// <summary>A touch behaviour never joins the frame-update lists.</summary>
    public void AddTask() { }

    protected override void Start() => CallFunc("Start");
    protected override void OnDestroy() => CallFunc("OnDestroy");

    public void OnMoveStart() => CallFunc("OnMoveStart");
    /// <summary>
    /// The script gets two numbers, not a vector: (0.5, -1) arrives as 0.5 and -1.
    /// </summary>
    public void OnMove(Vector2 vect) => CallFunc("OnMove", vect.X, vect.Y);
    public void OnMoveEnd() => CallFunc("OnMoveEnd");
    public void OnBtnTouchDownA() => CallFunc("OnBtnTouchDownA");
    public void OnBtnTouchDownB() => CallFunc("OnBtnTouchDownB");
    public void OnBtnPressedA() => CallFunc("OnBtnPressedA");
    public void OnBtnPressedB() => CallFunc("OnBtnPressedB");
    public void OnBtnUpA() => CallFunc("OnBtnUpA");
    public void OnBtnUpB() => CallFunc("OnBtnUpB");
}
