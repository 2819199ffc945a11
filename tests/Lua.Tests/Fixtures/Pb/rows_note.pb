
B
rows_note.protorows
rows.proto:
note	.rows.Row
 (	Rnote