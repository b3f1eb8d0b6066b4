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
    // One scope per running test. It follows the test into the threads it starts, so tests running side by side
    // each see their own records; a record from a thread no test started counts for every running test.
    sealed class Scope
    {
        public readonly List<Expectation> expectations = new();
        public readonly List<string> unexpected = new();
    }

    static readonly object gate = new();
    static readonly AsyncLocal<Scope?> current = new();
    static readonly List<Scope> open = new();
    static readonly Action<string, string, LogType> handler = OnRecord;
    static bool watching;

    /// <summary>The running test a record logged now belongs to (listeners compare it with their own).</summary>
    public static object? CurrentTest => current.Value;

    static Scope Here()
    {
        var s = current.Value;
        if (s != null) return s;
        // Outside a test (a fixture's set-up): a scope of its own, so declarations there still work.
        s = new Scope();
        current.Value = s;
        lock (gate) open.Add(s);
        return s;
    }

    /// <summary>Declares that errors containing the fragment may be logged while the scope lives, and at least once.</summary>
    public static IDisposable Expect(string fragment, int atLeast = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        var scope = Here();
        var e = new Expectation(scope, fragment, atLeast);
        lock (gate) scope.expectations.Add(e);
        return e;
    }

    /// <summary>Declares errors that may or may not come (a race the test does not decide).</summary>
    public static IDisposable Allow(string fragment) => Expect(fragment, 0);

    internal static void Begin()
    {
        lock (gate)
        {
            if (current.Value is { } old) open.Remove(old);
            var s = new Scope();
            current.Value = s;
            open.Add(s);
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
            var scope = current.Value;
            if (scope == null) return null;
            var faults = new List<string>();
            foreach (var u in scope.unexpected) faults.Add("unexpected error in the log: " + u);
            foreach (var e in scope.expectations)
            {
                if (!e.Closed && e.Seen < e.AtLeast) faults.Add("expected error never logged: " + e.Fragment);
            }
            scope.expectations.Clear();
            scope.unexpected.Clear();
            open.Remove(scope);
            current.Value = null;
            return faults.Count == 0 ? null : string.Join("\n", faults);
        }
    }

    static void OnRecord(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        var scope = current.Value;
        lock (gate)
        {
            if (scope != null)
            {
                Count(scope, message, stackTrace, type);
                return;
            }
            foreach (var s in open) Count(s, message, stackTrace, type);
        }
    }

    static void Count(Scope scope, string message, string stackTrace, LogType type)
    {
        for (int i = scope.expectations.Count - 1; i >= 0; i--)
        {
            var e = scope.expectations[i];
            if (e.Closed || !message.Contains(e.Fragment, StringComparison.Ordinal)) continue;
            e.Seen++;
            return;
        }
        if (scope.unexpected.Count < 50) scope.unexpected.Add(type == LogType.Exception && stackTrace.Length > 0 ? message + "\n" + stackTrace : message);
    }

    static void Closed(Expectation e)
    {
        lock (gate)
        {
            if (e.Seen < e.AtLeast) e.Owner.unexpected.Add("expected error never logged: " + e.Fragment);
        }
    }

    sealed class Expectation(Scope owner, string fragment, int atLeast) : IDisposable
    {
        public Scope Owner { get; } = owner;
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
        // Only this test's records: others may be logging on other threads at the same time.
        var test = TestLog.CurrentTest;
        handler = (m, _, t) =>
        {
            if (test != null && TestLog.CurrentTest != test) return;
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
