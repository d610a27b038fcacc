/*
 * Builds complete XML bodies in memory and wraps them in results that send them later. Error is a
 * thin layer over Document, which runs the caller's callback between the start and end of the
 * document; XmlResult then writes status, headers and bytes.
 */
using System.Text;
using System.Xml;
using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Bucket;

/// <summary>Writes S3 XML documents (UTF-8, with declaration) into responses.</summary>
internal static class S3Xml
{
    /// <summary>Namespace of the S3 REST API, version 2006-03-01.</summary>
    public const string Namespace = "http://s3.amazonaws.com/doc/2006-03-01/";

    public static IResult Document(int status, Action<XmlWriter> write)
    {
        using var buffer = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = false };
        // The writer must be disposed before the buffer is read, because disposal flushes its
        // remaining output. The encoding is created with false to omit the byte order mark.
        using (var xml = XmlWriter.Create(buffer, settings))
        {
            xml.WriteStartDocument();
            write(xml);
            xml.WriteEndDocument();
        }

        return new XmlResult(status, buffer.ToArray());
    }

    /// <summary>An S3 error document: <c>&lt;Error&gt;&lt;Code/&gt;&lt;Message/&gt;…&lt;/Error&gt;</c>.</summary>
    public static IResult Error(int status, string code, string message, params (string Name, string Value)[] details)
    {
        return Document(status, xml =>
        {
            xml.WriteStartElement("Error");
            xml.WriteElementString("Code", code);
            xml.WriteElementString("Message", message);
            // Each pair becomes one element, so a name must be a valid XML element name; values
            // are escaped by the writer.
            foreach (var (name, value) in details)
            {
                xml.WriteElementString(name, value);
            }

            xml.WriteElementString("RequestId", Guid.NewGuid().ToString("N"));
            xml.WriteEndElement();
        });
    }

    private sealed class XmlResult(int status, byte[] body) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = status;
            response.ContentType = "application/xml";
            // HEAD reports the length a GET would have, but sends no body.
            response.ContentLength = body.Length;
            return HttpMethods.IsHead(httpContext.Request.Method)
                ? Task.CompletedTask
                : response.Body.WriteAsync(body).AsTask();
        }
    }
}
