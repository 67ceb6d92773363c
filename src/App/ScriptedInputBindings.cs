using Lanternfolk.Engine.Input;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;

namespace Lanternfolk.App;

/// <summary>
/// A headless run's input for a run script, as "ScriptedInput": the same queue the frame's input
/// step reads, so what the script does arrives as a player's pointer, buttons and keys would.
/// </summary>
public static class ScriptedInputBindings
{
    public static void Register(LuaState state, ScriptedInput input)
    {
        state.RegisterStaticClass("ScriptedInput")
            .StaticMethod("MoveMouse", (float x, float y) => input.MoveMouse(x, y))
            .StaticMethod("MoveTo", (GameObject go, float localX, float localY) => MoveTo(input, go, localX, localY))
            .StaticMethod("MouseDown", (int button) => input.MouseDown(button))
            .StaticMethod("MouseUp", (int button) => input.MouseUp(button))
            .StaticMethod("Tap", (KeyCode key) => input.Tap(key))
            .StaticMethod("Type", (string text) => input.Type(text));
    }

    /// <summary>Puts the pointer over a point of a UI object (in its own units), through the camera that draws it.</summary>
    private static bool MoveTo(ScriptedInput input, GameObject go, float localX, float localY)
    {
        var cam = UIProjection.FindCameraForLayer(go.layer);
        if (cam is null) return false;
        var px = UIProjection.For(cam).WorldToPixel(go.transform.TransformPoint(new Vector3(localX, localY, 0f)));
        input.MoveMouse(px.x, px.y);
        return true;
    }
}
