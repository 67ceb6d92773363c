namespace Lanternfolk.Shell.Update;

/// <summary>Category of every content-update failure reported to a caller.</summary>
public enum ErrorType
{
    net = 1,
    io = 2,
    other = 3,
}
