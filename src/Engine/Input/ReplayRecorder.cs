/*
 * Records a running session by way of the journal. OnFrameStart writes the header once and then
 * each frame's length; OnInput adds that frame's device events. Every line is built between Begin
 * and End, which share one buffer and one JSON writer. A null journal field means that recording
 * is off, and every step checks it. OnShutdown closes the journal, reads it back with TryLoad and
 * writes the target with Save.
 */
using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Engine;

public static partial class Replay
{
    /// <summary>The journal's file beside a recording's target while the recording runs.</summary>
    public static string JournalPath(string target) => Path.GetFullPath(target) + ".partial";

    /// <summary>
    /// Writes the session as it runs: every frame's length and every device pointer event, as JSON lines in the journal,
    /// flushed at least once a second of real time. At exit the journal is turned into the recording file.
    /// </summary>
    sealed class Recorder : IEngineSystem
    {
        /// <summary>
        /// Stopwatch timestamps advance by Frequency each second, so this is one second.
        /// </summary>
        static readonly long FlushEvery = Stopwatch.Frequency;

        readonly GameHost host;
        readonly string target;
        readonly string journalPath;
        /// <summary>
        /// Holds one JSON line at a time; Begin empties it and End copies it to the journal.
        /// </summary>
        readonly ArrayBufferWriter<byte> line = new(256);
        readonly Utf8JsonWriter writer;
        /// <summary>
        /// Null when the file could not be opened, after a failed write, and after shutdown.
        /// </summary>
        FileStream? journal;
        long lastFlush;
        bool headerWritten;

        public Recorder(string target, GameHost host)
        {
            this.host = host;
            this.target = Path.GetFullPath(target);
            journalPath = JournalPath(target);
            writer = new Utf8JsonWriter(line);
            try
            {
                var dir = Path.GetDirectoryName(journalPath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Other programs may read the journal while it grows, but not write to it.
                journal = new FileStream(journalPath, FileMode.Create, FileAccess.Write, FileShare.Read, 16384);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The session goes on without a recording, as the journal stays null.
                Log.Error("cannot record to " + target + ": " + e.Message);
            }
        }

        // After the input step drained the queue, so this frame's device events are known.
        public int Order => SystemOrder.ReplayRecorder;

        public void OnFrameStart()
        {
            if (journal == null) return;
            if (!headerWritten)
            {
                // The header waits for the first frame, so it holds the options and window size as
                // they are then.
                headerWritten = true;
                lastFlush = Stopwatch.GetTimestamp();
                Begin();
                // IsJournal looks for this mark in the first line, so the header must come before
                // any frame.
                writer.WriteBoolean(journalName, true);
                WriteHeader(writer, Header());
                End();
            }
            Begin();
            // ReadJournal accepts only frames that count up from 1, so each frame needs exactly
            // one such line.
            writer.WriteNumber(frameName, Time.FrameCount);
            writer.WriteNumber(ticksName, Time.unscaledDeltaTicks);
            End();
        }

        public void OnInput()
        {
            if (journal == null) return;
            var events = Input.FrameEvents;
            int ww = Screen.WindowWidth, wh = Screen.WindowHeight;
            for (int i = 0; i < events.Length; i++)
            {
                var e = events[i];
                // Events that did not come from a device are left out of the recording.
                if (!e.FromDevice) continue;
                Begin();
                WriteEvent(writer, new ReplayEvent(Time.FrameCount, e.Pointer, e.Kind, e.WindowPosition.X, e.WindowPosition.Y, ww, wh));
                End();
            }
            var keys = Input.DeviceKeyPresses;
            for (int i = 0; i < keys.Count; i++)
            {
                Begin();
                WriteEvent(writer, ReplayEvent.KeyPress(Time.FrameCount, keys[i]));
                End();
            }
            long now = Stopwatch.GetTimestamp();
            // Tested once a frame, so with long frames the gap between flushes grows to the
            // frame's length.
            if (now - lastFlush >= FlushEvery)
            {
                lastFlush = now;
                Flush();
            }
        }

        public void OnShutdown()
        {
            if (journal == null) return;
            Flush();
            // Flush may have failed and set the field to null through Stopped, hence the null
            // check.
            journal?.Dispose();
            journal = null;
            writer.Dispose();
            // Reading the journal back makes the file hold just what a replay accepts, with events
            // sorted.
            var recording = TryLoad(journalPath, out var error, out _);
            if (recording == null)
            {
                Log.Error("cannot finish the recording " + target + ": " + error + "; the journal " + journalPath + " is kept");
                return;
            }
            try
            {
                // The journal is deleted only after Save has returned, so a failed save leaves it
                // on disk.
                Save(target, recording);
                File.Delete(journalPath);
                Log.Info("recorded " + recording.FrameTicks.Length + " frames and " + recording.Events.Count + " pointer and key events to " + target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("cannot write the recording " + target + ": " + e.Message + "; the journal " + journalPath + " is kept");
            }
        }

        Recording Header()
        {
            var o = host.Options;
            return new Recording
            {
                Source = host.Platform.IsHeadless ? "headless" : "window",
                Seed = o.Seed,
                WindowWidth = Screen.WindowWidth,
                WindowHeight = Screen.WindowHeight,
                Device = o.Device,
                Monitor = Screen.IsDeviceEmulated ? null : new RecordedMonitor(Screen.CurrentResolution.width, Screen.CurrentResolution.height, Screen.CurrentResolution.RefreshRate, Screen.Dpi),
            };
        }

        /// <summary>
        /// Starts a new root object; without the reset, the writer would refuse a second one.
        /// </summary>
        void Begin()
        {
            line.ResetWrittenCount();
            writer.Reset(line);
            writer.WriteStartObject();
        }

        void End()
        {
            writer.WriteEndObject();
            // The writer keeps text of its own until flushed, so this must come before WrittenSpan
            // is read.
            writer.Flush();
            // A failed header write can end the recording between two lines of the same frame.
            if (journal == null) return;
            try
            {
                journal.Write(line.WrittenSpan);
                journal.WriteByte((byte)'\n');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                Stopped(e);
            }
        }

        void Flush()
        {
            if (journal == null) return;
            try
            {
                journal.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                Stopped(e);
            }
        }

        /// <summary>
        /// Ends the recording after the first failure, so it is logged once. OnShutdown then
        /// returns early and leaves the journal as it is.
        /// </summary>
        void Stopped(Exception e)
        {
            Log.Error("recording to " + journalPath + " stopped: " + e.Message);
            journal?.Dispose();
            journal = null;
        }
    }
}
