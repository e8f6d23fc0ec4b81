using Brimwell.Platform.Logging;

namespace Brimwell;

public partial class LoginSession
{
    /// <summary>The login record the server returns; the logged-out record has all defaults.</summary>
    public sealed class LoginData : ILoginRecord
    {
        public bool status;
        public int u_id = -1;
        public string email = "";
        public string name = "";
        public string phone = "";
        public string[] group_name = [];
        public string safe = "";

        public bool GetStatus() => status;

        /// <summary>No member: no usable user id (ids start at 1; a missing one reads as 0) or no key.</summary>
        public bool IsError() => u_id <= 0 || string.IsNullOrEmpty(safe);

        public int GetUId() => u_id;

        public string GetEmail() => email;

        public string GetName() => name;

        public string GetPhone() => phone;

        public string[] GetGroupName() => group_name;

        public string GetSafe() => safe;

        /// <summary>Decodes a login reply; what was read before an error is kept.</summary>
        public static LoginData Create(string text)
        {
            var result = new LoginData();
            try
            {
                var reply = Reply.Parse(text);
                result.status = reply.Bool("status");
                result.u_id = reply.Int("u_id");
                result.email = reply.Text("email");
                result.name = reply.Text("name");
                result.phone = reply.Text("phone");
                result.group_name = reply.Texts("group_name");
                result.safe = reply.Text("safe");
            }
            catch (Exception e)
            {
                Log.Info(e.Message);
            }
            return result;
        }
    }
}
