namespace Lanternfolk.Shell.Core;

/// <summary>What a script's <c>CommonUtils.New()</c> makes: the library is all class-level, so the instance carries nothing.</summary>
public sealed class CommonUtilsInstance;
