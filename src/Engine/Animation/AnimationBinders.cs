namespace Lanternfolk.Engine.Animation;

/// <summary>Template binder of the animator, so a character's template carries its controller.</summary>
internal static class AnimationBinders
{
    public static void Register()
    {
        ComponentBinders.Register<Animator>(static (c, f, v) =>
        {
            switch (f)
            {
                case "controller":
                    string name = v.AsString();
                    c.runtimeAnimatorController = TemplateContext.FindAsset<RuntimeAnimatorController>(name) ?? throw new FormatException("unknown animator controller '" + name + "'");
                    return true;
                case "speed": c.speed = v.AsFloat(); return true;
                case "applyRootMotion": c.applyRootMotion = v.AsBool(); return true;
                case "enabled": c.enabled = v.AsBool(); return true;
                default: return false;
            }
        });
    }
}
