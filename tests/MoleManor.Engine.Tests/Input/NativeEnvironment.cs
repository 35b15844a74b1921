using System.Runtime.InteropServices;

namespace MoleManor.Engine.Tests.Input;

/// <summary>
/// Sets a variable in the process's native environment, which native libraries (GLFW, ALSA) read;
/// Environment.SetEnvironmentVariable changes only the managed copy on Linux. Restored on Dispose.
/// </summary>
internal sealed class NativeEnvironment : IDisposable
{
    private readonly string _name;
    private readonly string? _previous;

    private NativeEnvironment(string name, string value)
    {
        _name = name;
        _previous = Environment.GetEnvironmentVariable(name);
        Apply(name, value);
    }

    public static NativeEnvironment Set(string name, string value) => new(name, value);

    public void Dispose()
    {
        if (_previous is null)
        {
            unsetenv(_name);
            Environment.SetEnvironmentVariable(_name, null);
        }
        else
        {
            Apply(_name, _previous);
        }
    }

    private static void Apply(string name, string value)
    {
        if (setenv(name, value, 1) != 0)
            throw new InvalidOperationException("setenv failed for " + name);
        Environment.SetEnvironmentVariable(name, value);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);
}
