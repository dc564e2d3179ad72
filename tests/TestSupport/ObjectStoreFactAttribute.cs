using Xunit;

namespace TestSupport;

/// <summary>A fact that needs Debian's Ceph gateway and Varnish; skipped, naming what to install, where they are missing.</summary>
public sealed class ObjectStoreFactAttribute : FactAttribute
{
    public ObjectStoreFactAttribute()
    {
        var missing = CephObjectStore.MissingTools.Concat(VarnishProxy.MissingTools).ToList();
        if (missing.Count > 0)
        {
            Skip = $"{string.Join(", ", missing)} not installed (apt-get install -y ceph-mon ceph-osd radosgw varnish)";
        }
    }
}
