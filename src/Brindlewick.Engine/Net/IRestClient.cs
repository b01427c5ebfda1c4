namespace Brindlewick.Engine.Net;

/// <summary>
/// The backend's JSON document API: GET and PUT of documents addressed by path ("User/abc.json"), each carrying
/// the device's secret, and POST of analytics batches. Never throws: failures are answers.
/// </summary>
public interface IRestClient
{
    /// <summary>Reads the document at <paramref name="path"/>; the task completes on a worker thread.</summary>
    Task<HttpAnswer> GetJsonAsync(string path);

    /// <summary>Replaces the document at <paramref name="path"/> with the UTF-8 JSON <paramref name="body"/>.</summary>
    Task<HttpAnswer> PutJsonAsync(string path, byte[] body);

    /// <summary>Posts the UTF-8 JSON <paramref name="body"/> to <paramref name="path"/> with the device secret.</summary>
    Task<HttpAnswer> PostJsonAsync(string path, byte[] body);
}
