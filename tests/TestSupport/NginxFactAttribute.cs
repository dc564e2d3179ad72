using Xunit;

namespace TestSupport;

/// <summary>A fact that needs Debian's nginx; skipped, with the way to get it, where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Tool == null)
        {
            Skip = "nginx is not installed (apt-get install -y nginx-light)";
        }
    }
}
