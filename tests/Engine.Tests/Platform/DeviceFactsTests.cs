/*
 * Checks where DeviceFacts gets the device id and the memory size, and how long values set by hand
 * last. xUnit makes a new instance for each test case, so each has its own temporary folder. A
 * restart is imitated by a new HeadlessRunner over that same folder. The facts and the product
 * name are static, so tests set them up after the new run and Dispose puts the product name back.
 */
using Engine.Headless;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Platform;

public sealed class SystemInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Read before a test can change it. The product name goes into the id, so a changed one would
    /// carry over into other tests.
    /// </summary>
    private readonly string _oldProduct = Application.ProductName;

    public SystemInfoTests() => NewRun();

    public void Dispose()
    {
        Application.ProductName = _oldProduct;
        _folder.Dispose();
    }

    /// <summary>A new run of the program: fresh engine, the same machine and data folder.</summary>
    private void NewRun()
    {
        new HeadlessRunner();
        // Set after the runner is made, because a new run starts from the default path.
        Application.PersistentDataPath = _folder.File("data");
    }

    private string IdOfNewRun(params string[] machineIdPaths)
    {
        NewRun();
        // The paths must be in place before the id is read, or it would be worked out from the
        // real machine's files.
        DeviceFacts.MachineIdPaths = machineIdPaths;
        return DeviceFacts.DeviceUniqueIdentifier;
    }

    [Fact]
    public void The_id_comes_from_the_machine_id_is_the_same_every_run_and_does_not_reveal_it()
    {
        const string machineId = "3d1219c7c4c5404aaa1f6d2a48adfda4";
        var file = _folder.Write("machine-id", machineId + "\n");

        var first = IdOfNewRun(file);

        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.DoesNotContain(machineId, first);
        Assert.Equal(first, IdOfNewRun(file));
        // An id derived from the machine id can be worked out again, so nothing is stored and the
        // data folder is not even created.
        Assert.False(Directory.Exists(Application.PersistentDataPath));

        // The same machine gives another product a different id.
        Application.ProductName = "OtherProduct";
        Assert.NotEqual(first, IdOfNewRun(file));
        Application.ProductName = _oldProduct;
        Assert.NotEqual(first, IdOfNewRun(_folder.Write("other-machine-id", "0123456789abcdef0123456789abcdef")));
    }

    [Fact]
    public void Without_a_machine_id_a_generated_id_is_kept_in_the_data_folder()
    {
        var missing = _folder.File("no-machine-id");

        // A missing file and an empty one both count as having no machine id, so the search falls
        // through to a generated id.
        var first = IdOfNewRun(missing, _folder.Write("empty-machine-id", ""));

        Assert.Matches("^[0-9a-f]{64}$", first);
        var stored = Path.Combine(Application.PersistentDataPath, DeviceFacts.DeviceIdFileName);
        Assert.Equal(first, File.ReadAllText(stored));
        // The second run finds the stored file in the kept data folder and reuses its id.
        Assert.Equal(first, IdOfNewRun(missing));
    }

    [Fact]
    public void A_malformed_stored_id_is_replaced_with_a_warning()
    {
        var stored = Path.Combine(Application.PersistentDataPath, DeviceFacts.DeviceIdFileName);
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(stored, "not an id");
        NewRun();
        using var log = new LogRecorder();
        // With no path to try, the id has to come from the stored file, which is where the
        // malformed text is met.
        DeviceFacts.MachineIdPaths = [];

        var id = DeviceFacts.DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, File.ReadAllText(stored));
        Assert.Contains(log.Warnings, w => w.Contains("malformed"));
    }

    /// <summary>
    /// The file counts in kB and the result is divided by 1024: 4096000 / 1024 = 4000 and 2048 /
    /// 1024 = 2. The order of the lines does not matter, and a value that is not a number gives 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:        4096000 kB\nMemFree:  1000 kB\n", 4000)]
    [InlineData("MemFree:  1000 kB\nMemTotal: 2048 kB\n", 2)]
    [InlineData("MemTotal: lots\n", 0)]
    [InlineData(null, 0)]
    public void Memory_size_is_read_in_megabytes_and_is_zero_when_unknown(string? meminfo, int megabytes)
    {
        // Null stands for a file that does not exist.
        DeviceFacts.MemInfoPath = meminfo is null ? _folder.File("absent") : _folder.Write("meminfo", meminfo);
        Assert.Equal(megabytes, DeviceFacts.SystemMemorySize);
    }

    [Fact]
    public void Set_values_hold_until_the_next_run()
    {
        DeviceFacts.ProcessorCount = 2;
        DeviceFacts.SystemMemorySize = 1500;
        DeviceFacts.DeviceModel = "Phone";
        Assert.Equal((2, 1500, "Phone"), (DeviceFacts.ProcessorCount, DeviceFacts.SystemMemorySize, DeviceFacts.DeviceModel));

        new HeadlessRunner();

        // The new run has dropped the set values, so these checks read the real machine and need a
        // system whose memory size can be read.
        Assert.Equal(Environment.ProcessorCount, DeviceFacts.ProcessorCount);
        Assert.True(DeviceFacts.SystemMemorySize > 0);
        Assert.NotEqual("Phone", DeviceFacts.DeviceModel);
        Assert.False(string.IsNullOrEmpty(DeviceFacts.OperatingSystem));
        Assert.Equal(Environment.MachineName, DeviceFacts.DeviceName);
    }
}
