// Rewrites one data file through DataFile in a loop until it is killed: a versioned document with the round
// and a payload whose size changes every round, so kills land in the middle of writes of every length.
// Prints "ready" once the first round is on disk.
//   DataFileWriter <file>
using System.Text;
using Engine;

var file = new DataFile(args[0]);
for (long round = 1; ; round++)
{
    var payload = new string((char)('a' + round % 26), (int)(round * 7919 % 60000));
    file.Write(Encoding.UTF8.GetBytes($"{{\"{DataFile.VersionField}\":1,\"round\":{round},\"payload\":\"{payload}\"}}"));
    if (round == 1)
        Console.WriteLine("ready");
}
