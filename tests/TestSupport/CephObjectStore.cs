using System.Globalization;

namespace TestSupport;

/// <summary>
/// A one-node Ceph cluster with Debian's RADOS Gateway in front: one monitor, one OSD that keeps
/// its objects in memory, and the gateway on a loopback port answering S3 requests signed with a
/// fixed user's keys. Every file lies under one work folder; every daemon is a child of this
/// process, stopped by its process id.
/// </summary>
public sealed class CephObjectStore : IDisposable
{
    /// <summary>The gateway user's access key.</summary>
    public const string AccessKey = "LINDORATESTACCESS";

    /// <summary>The gateway user's secret key (a test cluster's, on loopback only).</summary>
    public const string SecretKey = "lindora-test-secret-of-a-throwaway-cluster";

    private static readonly string[] Tools = ["ceph-mon", "ceph-osd", "radosgw", "ceph", "ceph-authtool", "monmaptool", "radosgw-admin"];
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(60);
    private readonly List<ChildDaemon> daemons = [];
    private readonly string folder;
    private ChildDaemon? watchdog;

    private CephObjectStore(string folder) => this.folder = folder;

    /// <summary>The tools that are not installed; empty when the cluster can run.</summary>
    public static IReadOnlyList<string> MissingTools { get; } = Tools.Where(t => Find(t) == null).ToList();

    /// <summary>The gateway's address, "http://127.0.0.1:PORT".</summary>
    public string Endpoint { get; private set; } = string.Empty;

    /// <summary>The gateway's port.</summary>
    public int Port { get; private set; }

    /// <summary>The daemons' process ids: monitor, OSD, gateway.</summary>
    public IReadOnlyList<int> ProcessIds => daemons.Select(d => d.Id).ToList();

    /// <summary>Starts the cluster and the gateway, with the user of <see cref="AccessKey"/>.</summary>
    public static CephObjectStore Start()
    {
        try
        {
            return Boot(Path.Combine("/tmp", "ceph-" + Guid.NewGuid().ToString("N")[..10]));
        }
        catch (TimeoutException first)
        {
            // On this shared machine the OSD now and then ends at once; a cluster of its own in
            // a new folder, on new ports, comes up. A second failure is the store's own.
            try
            {
                return Boot(Path.Combine("/tmp", "ceph-" + Guid.NewGuid().ToString("N")[..10]));
            }
            catch (TimeoutException second)
            {
                throw new AggregateException("The Ceph gateway did not start twice.", first, second);
            }
        }
    }

    // The folder is short: the daemons' admin sockets live below it, and a socket path has a length limit.
    private static CephObjectStore Boot(string folder)
    {
        var store = new CephObjectStore(folder);
        try
        {
            store.Boot();
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Stops the gateway, the OSD and the monitor, by their process ids, and removes the folder.</summary>
    public void Dispose()
    {
        foreach (ChildDaemon daemon in Enumerable.Reverse(daemons))
        {
            daemon.Dispose();
        }

        daemons.Clear();
        watchdog?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/bin", "/usr/sbin"])
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);

    private static string Tool(string name) => Find(name) ?? throw new InvalidOperationException(name + " is not installed (apt-get install -y ceph-mon ceph-osd radosgw)");

    private void Boot()
    {
        Directory.CreateDirectory(Path.Combine(folder, "run"));
        Directory.CreateDirectory(Path.Combine(folder, "mon"));
        Directory.CreateDirectory(Path.Combine(folder, "osd"));
        string conf = Path.Combine(folder, "ceph.conf");
        string keyring = Path.Combine(folder, "keyring");
        string monmap = Path.Combine(folder, "monmap");
        string fsid = Guid.NewGuid().ToString();
        int monPort = QuietPort();
        Port = QuietPort();
        Endpoint = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
        string mon = "v1:127.0.0.1:" + monPort.ToString(CultureInfo.InvariantCulture);

        // The monitor batches its map changes for a second by default, and the gateway's first
        // start makes a dozen of them (pools, their applications) one after another: with a
        // hundredth of a second the whole start takes about a quarter of the time.
        File.WriteAllText(conf, $"""
            [global]
            fsid = {fsid}
            mon host = {mon}
            auth cluster required = none
            auth service required = none
            auth client required = none
            osd objectstore = memstore
            memstore device bytes = 1073741824
            osd pool default size = 1
            osd pool default min size = 1
            mon allow pool size one = true
            osd crush chooseleaf type = 0
            osd pool default pg num = 8
            osd pool default pgp num = 8
            mon max pg per osd = 1000
            paxos propose interval = 0.01
            run dir = {folder}/run
            log file = {folder}/$name.log
            admin socket = {folder}/run/$name.asok
            mon data = {folder}/mon/$name
            osd data = {folder}/osd/$name
            keyring = {keyring}
            [client.rgw.lindora]
            rgw frontends = beast endpoint=127.0.0.1:{Port}

            """);

        ChildDaemon.Run(CommandTimeout, Tool("ceph-authtool"), "--create-keyring", keyring, "--gen-key", "-n", "mon.", "--cap", "mon", "allow *");
        ChildDaemon.Run(CommandTimeout, Tool("monmaptool"), "--create", "--add", "a", mon, "--fsid", fsid, monmap);
        ChildDaemon.Run(CommandTimeout, Tool("ceph-mon"), "-c", conf, "--mkfs", "-i", "a", "--monmap", monmap, "--keyring", keyring);
        var monitor = ChildDaemon.Start(Tool("ceph-mon"), "-f", "-c", conf, "-i", "a");
        daemons.Add(monitor);
        monitor.WaitListening(monPort, CommandTimeout);

        string id = Ceph(conf, "osd", "create").Trim();
        Directory.CreateDirectory(Path.Combine(folder, "osd", "osd." + id));
        ChildDaemon.Run(CommandTimeout, Tool("ceph-osd"), "-c", conf, "-i", id, "--mkfs");
        var osd = ChildDaemon.Start(Tool("ceph-osd"), "-f", "-c", conf, "-i", id);
        daemons.Add(osd);
        Ceph(conf, "osd", "crush", "add", "osd." + id, "1.0", "host=localhost", "root=default");

        // The gateway makes its pools at start and listens once they are written.
        var gateway = ChildDaemon.Start(Tool("radosgw"), "-f", "-c", conf, "-n", "client.rgw.lindora");
        daemons.Add(gateway);
        watchdog = ChildDaemon.Watchdog(folder, daemons.Select(d => d.Id));
        try
        {
            gateway.WaitListening(Port, TimeSpan.FromSeconds(120), needed: osd);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}\nOSD {(osd.HasExited ? "ended" : "running")}, its output:\n{osd.Output}\nits log ends:\n{Tail("osd." + id + ".log")}\nthe gateway's log ends:\n{Tail("client.rgw.lindora.log")}", e);
        }

        ChildDaemon.Run(CommandTimeout, Tool("radosgw-admin"), "-c", conf, "user", "create", "--uid=lindora", "--display-name=lindora", "--access-key=" + AccessKey, "--secret=" + SecretKey);
    }

    // A port outside the range the system hands out for outgoing connections and port 0: the
    // gateway binds it only after its pools are made, seconds later, and meanwhile any connection
    // on this busy machine could take a port of that range.
    private static int QuietPort()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int port = Random.Shared.Next(20000, 32000);
            try
            {
                using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
        }

        return FreePort.Next();
    }

    private string Tail(string log)
    {
        string file = Path.Combine(folder, log);
        return File.Exists(file) ? string.Join('\n', File.ReadLines(file).TakeLast(15)) : "(no log)";
    }

    private static string Ceph(string conf, params string[] args) =>
        ChildDaemon.Run(CommandTimeout, Tool("ceph"), ["-c", conf, "--connect-timeout", "30", .. args]);
}
