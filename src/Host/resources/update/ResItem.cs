using Host.LuaHost;
using Lua.Binding;

namespace Host.Resources.Update;

/// <summary>One row of the resource list: a resource file below the folder "res", its digest, size and states.</summary>
[LuaExport]
public sealed class ResItem
{
    public string fileName = "";

    /// <summary>The folder below the resource root; may be empty.</summary>
    public string relativePath = "";

    public string md5 = "";
    public long size;
    public int updateState;

    /// <summary>The resource version that last changed the file.</summary>
    public int versionCode;

    public int exState;

    private string? m_fullName;
    private string? m_fullDir;
    private string? m_path;

    /// <summary>The file below the resource root; the key of the resource maps.</summary>
    public string path => m_path ??= string.IsNullOrEmpty(relativePath) ? fileName : CommonUtils.JoinPath([relativePath, fileName]);

    /// <summary>The folder of the file under the persistent data folder.</summary>
    public string fullDir => m_fullDir ??= ResPaths.Join(ResPaths.ResRoot, relativePath);

    public string fullName => m_fullName ??= ResPaths.Join(fullDir, fileName);

    public ResItem Clone()
    {
        var copy = new ResItem();
        copy.CopyValue(this);
        return copy;
    }

    /// <summary>Takes the seven fields of <paramref name="item"/>; the derived paths are worked out again on next use.</summary>
    public void CopyValue(ResItem item)
    {
        fileName = item.fileName;
        relativePath = item.relativePath;
        md5 = item.md5;
        size = item.size;
        updateState = item.updateState;
        versionCode = item.versionCode;
        exState = item.exState;
        m_fullName = m_fullDir = m_path = null;
    }

    public override string ToString() =>
        string.Format("path:{0} exState:{1} updateState:{2}  versionCode:{3}", path, exState, updateState, versionCode);
}
