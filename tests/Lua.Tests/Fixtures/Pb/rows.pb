
]

rows.protorows"I
Row
id (Rid
name (	Rname
packs (BRpacks*

¾

ring.protoring";
Outer$
middle (2.ring.MiddleRmiddle
n (Rn"+
Middle!
inner (2.ring.InnerRinner"8
Inner!
outer (2.ring.OuterRouter
v (Rvbproto3