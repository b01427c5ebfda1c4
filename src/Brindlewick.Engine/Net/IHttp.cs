namespace Brindlewick.Engine.Net;

/// <summary>Plain HTTP GET, for reading response headers such as "Date". Never throws: failures are answers.</summary>
public interface IHttp
{
    /// <summary>Sends a GET to an absolute address; the task completes on a worker thread.</summary>
    Task<HttpAnswer> GetAsync(Uri address);
}
