using System.Security.Cryptography;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Computes the MD5 of a file while it is being written, on a thread of its own: it reads back what the writer
/// has reported as written, so the digest covers the bytes actually on disk, and hashing overlaps the transfer
/// instead of following it. One file at a time; the writer calls <see cref="Begin"/>, <see cref="Advance"/> as it
/// writes, then <see cref="Complete"/> or <see cref="Cancel"/>. Everything shared is guarded by one lock; the
/// one reader of the file at a time (hasher thread or writer) holds the job's reading claim.
/// </summary>
internal sealed class FileTailHasher : IDisposable
{
    private const int BufferSize = 256 * 1024;

    // The hasher is woken once this much more has been written, not after every chunk; what is left at the
    // end is hashed by the writer itself, so a small file costs no hand-over between threads.
    private const long WakeEvery = 1024 * 1024;

    private readonly object _gate = new();
    private readonly byte[] _buffer = new byte[BufferSize];

    // One digest state for file after file; a job that ends without its digest leaves it reset.
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private Job? _job;
    private Thread? _thread;
    private bool _disposed;

    /// <summary>Starts hashing the file at <paramref name="path"/> from its first byte, ending any earlier file.</summary>
    public void Begin(string path)
    {
        Cancel();
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _job = new Job(stream, _md5);
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "ResDownLoadHash" };
                _thread.Start();
            }
        }
    }

    /// <summary>The file now holds <paramref name="written"/> bytes that will not change.</summary>
    public void Advance(long written)
    {
        var job = _job;
        if (job == null)
        {
            return;
        }

        Volatile.Write(ref job.Available, written);
        if (written - job.Woken >= WakeEvery)
        {
            job.Woken = written;
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// The file is complete at <paramref name="length"/> bytes: waits for the hashing to catch up (doing what the
    /// hasher thread has not started on) and returns the digest, or null when the file could not be read back to
    /// that length. The file is released either way.
    /// </summary>
    public byte[]? Complete(long length)
    {
        Job? job;
        lock (_gate)
        {
            job = _job;
            if (job == null)
            {
                return null;
            }

            Volatile.Write(ref job.Available, length);
        }

        while (true)
        {
            lock (_gate)
            {
                while (job.Reading)
                {
                    Monitor.Wait(_gate);
                }

                if (job.Hashed >= length || job.Error != null)
                {
                    break;
                }

                job.Reading = true;
            }

            HashUpTo(job, length);
            Release(job);
        }

        byte[]? digest = null;
        if (job.Error == null && job.Hashed == length)
        {
            digest = job.Hash.GetHashAndReset();
            job.DigestTaken = true;
        }

        Cancel();
        return digest;
    }

    /// <summary>Stops hashing the current file and closes it (before the writer deletes it). No file: nothing happens.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            var job = _job;
            if (job == null)
            {
                return;
            }

            job.Cancelled = true;
            while (job.Reading)
            {
                Monitor.Wait(_gate);
            }

            _job = null;
            job.Dispose();
        }
    }

    public void Dispose()
    {
        Cancel();
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }

        _md5.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            long available;
            lock (_gate)
            {
                while (true)
                {
                    if (_disposed)
                    {
                        return;
                    }

                    if (_job is { Cancelled: false, Error: null, Reading: false } current && current.Hashed < Volatile.Read(ref current.Available))
                    {
                        job = current;
                        available = Volatile.Read(ref current.Available);
                        job.Reading = true;
                        break;
                    }

                    Monitor.Wait(_gate);
                }
            }

            HashUpTo(job, available);
            Release(job);
        }
    }

    private void Release(Job job)
    {
        lock (_gate)
        {
            job.Reading = false;
            Monitor.PulseAll(_gate);
        }
    }

    // Only the holder of the job's reading claim runs this, so the buffer has one user at a time.
    private void HashUpTo(Job job, long available)
    {
        try
        {
            while (job.Hashed < available && !Volatile.Read(ref job.Cancelled))
            {
                var read = job.Stream.Read(_buffer, 0, (int)Math.Min(BufferSize, available - job.Hashed));
                if (read == 0)
                {
                    throw new IOException("the file is shorter than what was written to it");
                }

                job.Hash.AppendData(_buffer, 0, read);
                job.Hashed += read;
            }
        }
        catch (Exception e)
        {
            // Recorded for Complete, which must never wait for a reader that stopped.
            job.Error = e;
        }
    }

    private sealed class Job(FileStream stream, IncrementalHash hash) : IDisposable
    {
        public readonly FileStream Stream = stream;
        public readonly IncrementalHash Hash = hash;
        public long Available;
        public long Woken;
        public long Hashed;
        public bool Reading;
        public bool Cancelled;
        public Exception? Error;

        public bool DigestTaken;

        public void Dispose()
        {
            Stream.Dispose();
            if (!DigestTaken)
            {
                Span<byte> discarded = stackalloc byte[16];
                Hash.TryGetHashAndReset(discarded, out _);
            }
        }
    }
}
