using System.Collections;
using Platform.Scene;
using Platform.Web;

namespace Network.Http;

/// <summary>
/// What the request and upload jobs share: a routine on the manager (one step per frame, main thread) that sends
/// one engine web request, and its stopping when the job is disposed.
/// </summary>
public abstract class HttpRoutineJob : HttpBase
{
    private Coroutine? m_Routine;
    private WebRequest? m_Request;

    /// <summary>Starts the job's routine on the manager (its first step runs at once).</summary>
    public override void Start()
    {
        if (m_Routine is not null)
        {
            return;
        }

        HttpManager? manager = HttpManager.Instance;
        if (manager is null)
        {
            return;
        }

        Coroutine routine = manager.RunRoutine(Work());
        // A routine that finished inside the call (a parameter error) is not kept.
        if (!routine.IsDone)
        {
            m_Routine = routine;
        }
    }

    protected abstract IEnumerator Work();

    /// <summary>Builds the request with <paramref name="create"/>, applies the time-out and sends it; false with the failure's message.</summary>
    protected bool TrySend(Func<WebRequest> create, out WebRequest? request, out string error)
    {
        request = null;
        error = string.Empty;
        try
        {
            request = create();
            request.Timeout = m_Timeout;
            if (HttpManager.CertificateHandler is { } certificates)
            {
                request.CertificateHandler = certificates;
                request.DisposeCertificateHandlerOnDispose = false;
            }

            m_Request = request;
            request.SendWebRequest();
            return true;
        }
        catch (Exception e)
        {
            request?.Dispose();
            request = null;
            Detach();
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Lets go of the routine and the request before the completion runs: the job may be disposed and reused inside
    /// its callback, so the routine touches only its locals from here.
    /// </summary>
    protected void Detach()
    {
        m_Request = null;
        m_Routine = null;
    }

    /// <summary>Stops a running routine and aborts and releases its request.</summary>
    protected void StopRoutine()
    {
        Coroutine? routine = m_Routine;
        m_Routine = null;
        if (routine is not null)
        {
            HttpManager.Instance?.EndRoutine(routine);
        }

        WebRequest? request = m_Request;
        m_Request = null;
        if (request is not null)
        {
            request.Abort();
            request.Dispose();
        }
    }
}
