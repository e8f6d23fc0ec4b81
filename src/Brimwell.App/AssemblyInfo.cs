namespace Brimwell;
