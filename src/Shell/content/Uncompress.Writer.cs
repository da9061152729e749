using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.Win32.SafeHandles;

namespace Shell;

public sealed partial class Uncompress
{
    /// <summary>
    /// Writes the extracted files, in the order the entries come. Inline, each call writes at
    /// once; in the background, one writer thread takes the calls in order from a short bounded
    /// queue of buffers, so that inflating the next entry overlaps writing the last one. The
    /// first failure of the writer stops it: later calls are dropped, and <see cref="Failed"/>
    /// and <see cref="Finish"/> report it. Either way, the files written before a failure stay.
    /// </summary>
    sealed class EntryWriter : IDisposable
    {
        enum Op { Open, Write, Close }
        readonly record struct Step(Op Op, string? Path, byte[]? Buffer, int Count);

        const int QueuedBuffers = 8;
        readonly BlockingCollection<Step>? _queue;
        readonly Thread? _thread;
        SafeFileHandle? _file;
        long _written;
        volatile Exception? _error;

        EntryWriter(bool background)
        {
            if (!background) return;
            _queue = new BlockingCollection<Step>(QueuedBuffers);
            _thread = new Thread(Run) { IsBackground = true, Name = "Uncompress writer" };
            _thread.Start();
        }

        public static EntryWriter Inline() => new(false);
        public static EntryWriter Background() => new(true);

        /// <summary>True in the background mode: a buffer given to <see cref="Write"/> belongs to the writer, which returns it to the shared pool.</summary>
        public bool TakesBuffers => _queue is not null;

        public bool Failed => _error is not null;

        /// <summary>Creates (or truncates) the file that the next writes go to.</summary>
        public void Open(string path) => Do(new Step(Op.Open, path, null, 0));

        public void Write(byte[] buffer, int count) => Do(new Step(Op.Write, null, buffer, count));

        public void Close() => Do(new Step(Op.Close, null, null, 0));

        /// <summary>Waits until every call was carried out; raises the writer's failure, if any.</summary>
        public void Finish()
        {
            if (_queue is not null && !_queue.IsAddingCompleted)
            {
                _queue.CompleteAdding();
                _thread!.Join();
            }
            if (_error is { } e) throw new IOException(e.Message, e);
        }

        void Do(Step step)
        {
            if (_queue is null) Carry(step);
            else if (_error is not null) Drop(step);
            else _queue.Add(step);
        }

        void Run()
        {
            foreach (var step in _queue!.GetConsumingEnumerable())
            {
                if (_error is not null) { Drop(step); continue; }
                try { Carry(step); }
                catch (Exception ex)
                {
                    _error = ex;
                    CloseFile();
                    Drop(step);
                }
            }
            CloseFile();
        }

        void Carry(in Step step)
        {
            switch (step.Op)
            {
                case Op.Open:
                    CloseFile();
                    _file = File.OpenHandle(step.Path!, FileMode.Create, FileAccess.Write, FileShare.None);
                    _written = 0;
                    break;
                case Op.Write:
                    RandomAccess.Write(_file!, step.Buffer.AsSpan(0, step.Count), _written);
                    _written += step.Count;
                    if (_queue is not null) ArrayPool<byte>.Shared.Return(step.Buffer!);
                    break;
                case Op.Close:
                    CloseFile();
                    break;
            }
        }

        void Drop(in Step step)
        {
            if (step.Op == Op.Write && _queue is not null) ArrayPool<byte>.Shared.Return(step.Buffer!);
        }

        void CloseFile()
        {
            _file?.Dispose();
            _file = null;
        }

        /// <summary>Stops the writer (waiting for what was queued) and closes its file.</summary>
        public void Dispose()
        {
            try { Finish(); }
            catch (IOException) { }
            CloseFile();
            _queue?.Dispose();
        }
    }
}
