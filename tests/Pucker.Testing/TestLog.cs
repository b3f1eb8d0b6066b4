using System.Reflection;
using Pucker.Engine;
using Xunit.Sdk;

namespace Pucker.Testing;

/// <summary>
/// The rule of every test: a passing test has a clean log. An error or exception record fails the test unless the
/// test declared it first with <see cref="Expect"/>; a declared error that never came fails it too.
/// </summary>
public static class TestLog
{
    static readonly object gate = new();
    static readonly List<Expectation> expectations = new();
    static readonly List<string> unexpected = new();
    static readonly Action<string, string, LogType> handler = OnRecord;
    static bool watching;

    /// <summary>Declares that errors containing the fragment may be logged while the scope lives, and at least once.</summary>
    public static IDisposable Expect(string fragment, int atLeast = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        var e = new Expectation(fragment, atLeast);
        lock (gate) expectations.Add(e);
        return e;
    }

    /// <summary>Declares errors that may or may not come (a race the test does not decide).</summary>
    public static IDisposable Allow(string fragment) => Expect(fragment, 0);

    internal static void Begin()
    {
        lock (gate)
        {
            expectations.Clear();
            unexpected.Clear();
            if (!watching)
            {
                Log.MessageReceived += handler;
                watching = true;
            }
        }
    }

    /// <summary>Ends a test; returns the faults found, or none.</summary>
    internal static string? End()
    {
        lock (gate)
        {
            var faults = new List<string>();
            foreach (var u in unexpected) faults.Add("unexpected error in the log: " + u);
            foreach (var e in expectations)
            {
                if (!e.Closed && e.Seen < e.AtLeast) faults.Add("expected error never logged: " + e.Fragment);
            }
            expectations.Clear();
            unexpected.Clear();
            return faults.Count == 0 ? null : string.Join("\n", faults);
        }
    }

    static void OnRecord(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        lock (gate)
        {
            for (int i = expectations.Count - 1; i >= 0; i--)
            {
                var e = expectations[i];
                if (e.Closed || !message.Contains(e.Fragment, StringComparison.Ordinal)) continue;
                e.Seen++;
                return;
            }
            if (unexpected.Count < 50) unexpected.Add(type == LogType.Exception && stackTrace.Length > 0 ? message + "\n" + stackTrace : message);
        }
    }

    static void Closed(Expectation e)
    {
        lock (gate)
        {
            if (e.Seen < e.AtLeast) unexpected.Add("expected error never logged: " + e.Fragment);
        }
    }

    sealed class Expectation(string fragment, int atLeast) : IDisposable
    {
        public string Fragment { get; } = fragment;
        public int AtLeast { get; } = atLeast;
        public int Seen { get; set; }
        public bool Closed { get; private set; }

        public void Dispose()
        {
            if (Closed) return;
            Closed = true;
            TestLog.Closed(this);
        }
    }
}

/// <summary>Turns <see cref="TestLog"/> on around every test of the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class CleanLogAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => TestLog.Begin();

    public override void After(MethodInfo methodUnderTest)
    {
        var fault = TestLog.End();
        if (fault != null) throw new XunitException(fault);
    }
}

/// <summary>Collects log records while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly Action<string, string, LogType> handler;

    public LogCapture()
    {
        handler = (m, _, t) =>
        {
            lock (Records) Records.Add((t, m));
        };
        Log.MessageReceived += handler;
    }

    public List<(LogType type, string message)> Records { get; } = new();

    public List<string> Errors
    {
        get
        {
            lock (Records) return Records.Where(r => r.type is LogType.Error or LogType.Exception).Select(r => r.message).ToList();
        }
    }

    public List<string> Warnings
    {
        get
        {
            lock (Records) return Records.Where(r => r.type == LogType.Warning).Select(r => r.message).ToList();
        }
    }

    /// <summary>Declares an error this test expects; see <see cref="TestLog.Expect"/>.</summary>
    public IDisposable Expect(string fragment, int atLeast = 1) => TestLog.Expect(fragment, atLeast);

    public void Dispose() => Log.MessageReceived -= handler;
}
