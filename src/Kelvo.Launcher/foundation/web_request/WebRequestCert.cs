using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>Accepts a server certificate only when the platform's standard validation accepts it.</summary>
public class WebRequestCert : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) => certificateData is { Length: > 0 } && PassesStandardValidation;
}
