
“
partial.protopartialcommon.proto"c
UsesMissing#
where (2.common.PointRwhere
n (Rn!
many (2.common.PointRmanybproto3