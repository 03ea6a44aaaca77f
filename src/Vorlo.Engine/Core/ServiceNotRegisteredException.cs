namespace Vorlo.Engine;

/// <summary>
/// A rule asked for a service that nothing has registered: the message names the service, so a missing
/// system shows itself at the first call instead of quietly skipping the work.
/// </summary>
public sealed class ServiceNotRegisteredException : InvalidOperationException
{
    public ServiceNotRegisteredException(string service, string? detail = null)
        : base(detail == null ? $"{service} is not registered" : $"{service} is not registered: {detail}") => Service = service;

    public ServiceNotRegisteredException(Type service, string? detail = null) : this(service.Name, detail) { }

    /// <summary>The name of the missing service.</summary>
    public string Service { get; }
}
