/*
 * Keeps one secret per server and account in the macOS Keychain by calling native Security
 * framework functions. Read, Write and Remove each turn the key into UTF-8 bytes through Names,
 * look the item up, then act on the integer status, where 0 means success. A successful lookup
 * hands over a native password buffer and an item reference, which the calling method must
 * release. The class keeps no state between calls, so they need no set order.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Brimwell.Platform.Logging;

namespace Brimwell.Platform.Security;

/// <summary>
/// macOS: the password as a generic password item of the user's default keychain, its service
/// "Brimwell" and the server, its account the member's e-mail. A locked keychain shows the
/// system's unlock prompt; a refusal reads as locked.
/// </summary>
[SupportedOSPlatform("macos")]
public sealed partial class KeychainStore : ICredentialStore
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const int ErrSecItemNotFound = -25300;
    private const int ErrSecAuthFailed = -25293;
    private const int ErrSecInteractionNotAllowed = -25308;
    private const int ErrSecUserCanceled = -128;

    public string Description => "the Keychain";

    public bool CanRemember => true;

    public CredentialRead Read(CredentialKey key)
    {
        var (service, account) = Names(key);
        int status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account,
            out uint length, out IntPtr data, out IntPtr item);
        if (status == ErrSecItemNotFound) return CredentialRead.Missing;
        // A refused or impossible unlock is kept apart from Missing, so the caller can tell that
        // an entry may still exist.
        if (status is ErrSecAuthFailed or ErrSecInteractionNotAllowed or ErrSecUserCanceled) return CredentialRead.Locked;
        if (status != 0)
        {
            Log.Info("credential store: the Keychain answered " + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return CredentialRead.Unavailable;
        }
        try
        {
            // The length counts UTF-8 bytes, not characters: "é1" arrives as 3 bytes and decodes
            // to 2 characters.
            var bytes = new byte[length];
            Marshal.Copy(data, bytes, 0, (int)length);
            return CredentialRead.Found(Encoding.UTF8.GetString(bytes));
        }
        finally
        {
            // Runs even if copying or decoding throws. The buffer and the item are separate
            // allocations with different release functions.
            _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
            if (item != IntPtr.Zero) CFRelease(item);
        }
    }

    public bool Write(CredentialKey key, string secret)
    {
        var (service, account) = Names(key);
        var bytes = Encoding.UTF8.GetBytes(secret);
        int status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account,
            out _, out IntPtr old, out IntPtr item);
        if (status == 0)
        {
            // The lookup also returns the old password, which is not needed here, so its buffer is
            // freed at once.
            _ = SecKeychainItemFreeContent(IntPtr.Zero, old);
            // Changes the existing item in place; the null attribute list leaves its service and
            // account as they were.
            status = SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)bytes.Length, bytes);
            CFRelease(item);
        }
        else if (status == ErrSecItemNotFound)
        {
            // Only a missing item is added. Any other lookup failure, such as -128, skips both
            // branches and is reported below as not stored.
            status = SecKeychainAddGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account,
                (uint)bytes.Length, bytes, IntPtr.Zero);
        }
        if (status != 0) Log.Info("credential store: the Keychain did not store the password (" + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        return status == 0;
    }

    public void Remove(CredentialKey key)
    {
        var (service, account) = Names(key);
        int status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account,
            out _, out IntPtr data, out IntPtr item);
        // A missing item and a failed lookup both end here silently, with nothing to release.
        if (status != 0) return;
        _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
        // Deleting needs the reference still valid, so CFRelease comes after it.
        _ = SecKeychainItemDelete(item);
        CFRelease(item);
    }

    /// <summary>
    /// Server "s1" gives the service "Brimwell s1", 11 bytes. Changing this format would leave
    /// stored items unfindable. A null Account throws here.
    /// </summary>
    private static (byte[] Service, byte[] Account) Names(CredentialKey key) =>
        (Encoding.UTF8.GetBytes("Brimwell " + key.Server), Encoding.UTF8.GetBytes(key.Account));

    [LibraryImport(Security)]
    private static partial int SecKeychainFindGenericPassword(IntPtr keychainOrArray, uint serviceNameLength, byte[] serviceName,
        uint accountNameLength, byte[] accountName, out uint passwordLength, out IntPtr passwordData, out IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainAddGenericPassword(IntPtr keychain, uint serviceNameLength, byte[] serviceName,
        uint accountNameLength, byte[] accountName, uint passwordLength, byte[] passwordData, IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemModifyAttributesAndData(IntPtr itemRef, IntPtr attrList, uint length, byte[] data);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemDelete(IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemFreeContent(IntPtr attrList, IntPtr data);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr cf);
}
