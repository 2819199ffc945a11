/*
 * Checks that test data goes to a folder under the system's temporary path, followed by the
 * company and product names.
 */
using Engine.Headless;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Platform;

public class UserDataFolderTests
{
    [Fact]
    public void A_test_process_has_a_user_data_folder_of_its_own()
    {
        new HeadlessRunner();

        Assert.StartsWith(Path.GetTempPath(), TestUserData.Folder);
        Assert.Equal(Path.Combine(TestUserData.Folder, Application.CompanyName, Application.ProductName), Application.PersistentDataPath);
    }
}
