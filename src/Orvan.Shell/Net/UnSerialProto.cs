using Orvan.Engine;
using ProtoBuf.Meta;

namespace Orvan.Core;

/// <summary>Receives a decoded record, or null when the bytes did not decode; runs on the decoder's worker thread.</summary>
public delegate void OnUnSerializeBack(object? data);

/// <summary>One queued decode: the message bytes, the record type to make and who gets the result.</summary>
public sealed class UnSerialData
{
    /// <summary>Gets or sets the serialised message (dropped once decoded).</summary>
    public byte[]? data;
    /// <summary>Gets the record type to produce.</summary>
    public readonly Type type;
    /// <summary>Gets the receiver of the result.</summary>
    public readonly OnUnSerializeBack? callback;

    internal UnSerialData(byte[] data, Type type, OnUnSerializeBack? callback)
    {
        this.data = data;
        this.type = type;
        this.callback = callback;
    }
}

/// <summary>
/// The background decoder of Protocol Buffers records: requests queue under one lock and a single worker thread,
/// alive only while requests are pending, decodes them in arrival order and calls back on that thread.
/// </summary>
public class UnSerialProto
{
    private static UnSerialProto? m_instance;

    // Pending requests in arrival order; its lock also guards m_thread and m_workerObject.
    private readonly List<UnSerialData> m_listRequest = new();
    // The running worker's thread and body; both null when no worker runs.
    private Thread? m_thread;
    private ThreadWorker? m_workerObject;

    /// <summary>Gets the single decoder, created on first use (from any thread: requests may come from several).</summary>
    public static UnSerialProto Instance =>
        Volatile.Read(ref m_instance) ?? Interlocked.CompareExchange(ref m_instance, new UnSerialProto(), null) ?? m_instance;

    [StaticReset]
    internal static void ResetForTests()
    {
        m_instance?.StopUnSerialize();
        m_instance = null;
    }

    /// <summary>
    /// Queues <paramref name="bytes"/> for decoding as <paramref name="type"/> and makes sure a worker runs;
    /// <paramref name="onBack"/> gets the record (or null) on the worker thread. Callable from any thread.
    /// </summary>
    public void UnSerialize(byte[] bytes, Type type, OnUnSerializeBack? onBack)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(type);
        Thread? started = null;
        lock (m_listRequest)
        {
            m_listRequest.Add(new UnSerialData(bytes, type, onBack));
            if (m_workerObject is null)
            {
                ThreadWorker? worker = null;
                worker = new ThreadWorker(() => DoWork(worker!));
                m_workerObject = worker;
                m_thread = started = new Thread(worker.DoWord) { IsBackground = true, Name = "UnSerialProto" };
            }
        }
        // Start returns once the new thread runs; outside the lock, so the worker's first take does not wait on us.
        started?.Start();
    }

    /// <summary>
    /// Stops the worker if one runs: it takes no further requests, though a pass under way finishes and calls its
    /// callbacks. Requests still queued wait for the next <see cref="UnSerialize"/>.
    /// </summary>
    public void StopUnSerialize()
    {
        lock (m_listRequest)
        {
            if (m_workerObject is null) return;
            m_workerObject.RequestStop();
            m_workerObject = null;
            m_thread = null;
        }
    }

    /// <summary>Gets whether a worker runs (for tests and diagnostics).</summary>
    internal bool IsWorking
    {
        get
        {
            lock (m_listRequest) return m_workerObject is not null;
        }
    }

    // One pass of the worker: take everything pending, or end the worker when nothing is.
    private void DoWork(ThreadWorker self)
    {
        UnSerialData[] taken;
        lock (m_listRequest)
        {
            // A stopped worker (or one already replaced) takes nothing more.
            if (!ReferenceEquals(m_workerObject, self) || m_listRequest.Count == 0)
            {
                if (ReferenceEquals(m_workerObject, self))
                {
                    m_workerObject = null;
                    m_thread = null;
                }
                self.RequestStop();
                return;
            }
            taken = m_listRequest.ToArray();
            m_listRequest.Clear();
        }
        foreach (var request in taken)
        {
            object? result = Decode(request.data!, request.type);
            request.data = null;
            try
            {
                request.callback?.Invoke(result);
            }
            catch (Exception e)
            {
                // A failing receiver must not end the worker with requests still queued behind it.
                ShellUtils.GameError("UnSerialProto: a decode callback threw: " + e, false);
            }
        }
    }

    /// <summary>Decodes <paramref name="bytes"/> as <paramref name="type"/> with the default model; null when it fails.</summary>
    internal static object? Decode(byte[] bytes, Type type)
    {
        try
        {
            return RuntimeTypeModel.Default.Deserialize(type, new ReadOnlyMemory<byte>(bytes));
        }
        catch (Exception)
        {
            return null;
        }
    }
}
